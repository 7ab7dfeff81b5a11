using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Game.Services;

/// <summary>
/// The desktop's dialogs, drawn in the game as a modal overlay: a canvas above every other canvas (the screens, the scene
/// loader's and the loading screen's) with a dimming layer over the whole view, a panel with the title and the message and
/// one button per button text, left to right in the order given. Tapping a button closes the dialog and answers with that
/// button's text. While a dialog is open every press lands on the overlay (nothing beneath it gets one) and the back key
/// belongs to it: Escape closes nothing, here or beneath (<see cref="IsShowing"/>; the application manager asks first).
///
/// One dialog is shown at a time: a dialog asked for while one is open waits and opens when the earlier one has closed.
/// The overlay is not a UI screen, so the one-screen rule and the screens' state are untouched; it lives on a root object
/// of its own kept across scene changes, made on the first dialog (and again should it have been destroyed).
///
/// The parental gate is the year gate made from its template (<see cref="PluginResources.ParentalGateAge"/>) as the last
/// child of the screens' canvas: above every screen and the persistent buttons, below this overlay; its full-view
/// blocker takes the presses beneath. One gate at a time: a new one cancels the open one. The back key and the start of
/// a scene change cancel it, so its handler is answered once and never into a scene that is gone.
/// E-mails go to the per-user "outbox" folder, one text file each.
/// </summary>
public sealed class DesktopDialogHost : INativeDialogHost
{
    /// <summary>The overlay canvas's sort order: above the screens' canvas (10), the scene loader's (20) and the loading screen (100).</summary>
    public const int SortOrder = 1000;
    public const string RootName = "DialogOverlay";

    public const string PanelSprite = "sprites/ui/panel";
    public const string ButtonSprite = "sprites/ui/button_wide";
    public const string WhiteSprite = "sprites/ui/white";

    // Layout in canvas units of the 1920 x 1080 reference (y up).
    private const float ButtonWidth = 360f, ButtonHeight = 150f, ButtonGap = 40f;
    private const float PanelMinWidth = 1100f, PanelMaxWidth = 1800f, PanelHeight = 620f;
    private static readonly Color DimColour = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelFallback = Color.FromBytes(0xFF, 0xF4, 0xE0);
    private static readonly Color ButtonFallback = Color.FromBytes(0x6C, 0xB4, 0xEE);
    private static readonly Color TextColour = Color.FromBytes(0x5A, 0x3E, 0x2B);

    private readonly EngineRuntime runtime;
    private readonly Queue<(string[] Strings, Action<string> Answer)> waiting = new();
    private SceneObject? root;
    private SceneObject? open;

    public DesktopDialogHost(EngineRuntime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    /// <summary>True while a dialog is on the screen.</summary>
    public bool IsShowing => open is { Alive: true };

    /// <summary>The open dialog's object (its panel, labels and buttons are below it), or none.</summary>
    public SceneObject? OpenDialog => IsShowing ? open : null;

    /// <summary>The open dialog's buttons in order, or none.</summary>
    public IReadOnlyList<Button> Buttons
    {
        get
        {
            var list = new List<Button>();
            if (OpenDialog?.FindChild("Panel/Buttons") is { } row)
                for (int i = 0; i < row.Transform.ChildCount; i++)
                    if (row.Transform.GetChild(i).Object.GetComponent<Button>() is { } b) list.Add(b);
            return list;
        }
    }

    /// <summary>
    /// Shows [title, message, button 1, ...] (or queues it behind the open dialog); the tapped button's text goes to
    /// <paramref name="onButtonTapped"/>. Without a button the error is logged and nothing is shown.
    /// </summary>
    public void ShowDialog(string[] strings, Action<string> onButtonTapped)
    {
        ArgumentNullException.ThrowIfNull(onButtonTapped);
        if (strings is null || strings.Length < 3)
        {
            Log.Error("Alert requires at least 1 button");
            return;
        }
        waiting.Enqueue(((string[])strings.Clone(), onButtonTapped));
        if (!IsShowing) ShowNext();
    }

    /// <summary>The open year gate, or none.</summary>
    public ParentalGateAge? OpenGate => gate is { Alive: true } ? gate : null;
    private ParentalGateAge? gate;

    public void ShowParentalGate(bool delayExitPopup, Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        CancelParentalGate();
        var guid = runtime.FindFirst<PluginResources>()?.ParentalGateAge;
        var template = string.IsNullOrEmpty(guid) ? null : runtime.GetSystem<AssetDatabase>().LoadByGuid<Template>(guid);
        if (template is null)
        {
            Log.Error("The parental gate's template is missing; the outside link stays closed.");
            onResult(false);
            return;
        }
        var parent = Velmora.Game.Core.ScreenManager.Instance?.Canvas?.Object ?? Root();
        var made = Instantiation.Instantiate(template, parent);
        gate = made.GetComponent<ParentalGateAge>();
        if (gate is null)
        {
            Log.Error("The parental gate's template carries no year gate; the outside link stays closed.");
            EngineObject.Destroy(made);
            onResult(false);
            return;
        }
        gate.Init(onResult, delayExitPopup);
    }

    public bool OnBack()
    {
        if (OpenGate is not { } open) return false;
        open.Exit();
        return true;
    }

    public void CancelParentalGate() => OpenGate?.Exit();

    public void SendEmail(string body, string subject, string sendTo)
    {
        var user = runtime.GetService<Velmora.Engine.Platform.DataFolders>()?.UserData;
        if (user is null)
        {
            Log.Warning("No per-user folder; the e-mail is not kept");
            return;
        }
        try
        {
            var outbox = Path.Combine(user, "outbox");
            Directory.CreateDirectory(outbox);
            var name = runtime.WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + ".txt";
            File.WriteAllText(Path.Combine(outbox, name), "To: " + sendTo + "\nSubject: " + subject + "\n\n" + body);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("The e-mail could not be kept: " + ex.Message); }
    }

    private void ShowNext()
    {
        open = null;
        while (waiting.Count > 0)
        {
            var (strings, answer) = waiting.Dequeue();
            try
            {
                open = Build(strings, answer);
                return;
            }
            catch (Exception ex) { Log.Exception(ex, "dialog"); }
        }
    }

    private SceneObject Root()
    {
        if (root is { Alive: true }) return root;
        root = new SceneObject(RootName, new RectTransform());
        runtime.Scenes.MakePersistent(root);
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        return root;
    }

    private SceneObject Build(string[] strings, Action<string> answer)
    {
        var assets = runtime.GetSystem<AssetDatabase>();
        Sprite? white = assets.Load<Sprite>(WhiteSprite), panelSprite = assets.Load<Sprite>(PanelSprite),
            buttonSprite = assets.Load<Sprite>(ButtonSprite);

        var dialog = Element("Dialog", Root());
        Stretch(dialog);
        // The dim covers the whole view and takes every press that misses the panel's buttons.
        var dim = dialog.AddComponent<Image>();
        dim.Sprite = white;
        dim.Color = DimColour;

        int count = strings.Length - 2;
        float panelWidth = Math.Clamp(count * ButtonWidth + (count + 1) * ButtonGap, PanelMinWidth, PanelMaxWidth);
        float buttonWidth = Math.Min(ButtonWidth, (panelWidth - (count + 1) * ButtonGap) / count);

        var panel = Element("Panel", dialog);
        Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(panelWidth, PanelHeight));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = panelSprite;
        panelImage.Type = ImageType.Sliced;
        if (panelSprite is null) panelImage.Color = PanelFallback;

        AddLabel(panel, "Title", strings[0], 64f, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(panelWidth - 120, 110));
        AddLabel(panel, "Message", strings[1], 44f, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(panelWidth - 160, 240));

        var row = Element("Buttons", panel);
        Place(row, new Vector2(0.5f, 0f), new Vector2(0, 80 + ButtonHeight / 2), new Vector2(panelWidth, ButtonHeight));
        float left = -(count * buttonWidth + (count - 1) * ButtonGap) / 2 + buttonWidth / 2;
        for (int i = 0; i < count; i++)
        {
            string text = strings[i + 2] ?? "";
            var obj = Element("Button" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), row);
            Place(obj, new Vector2(0.5f, 0.5f), new Vector2(left + i * (buttonWidth + ButtonGap), 0), new Vector2(buttonWidth, ButtonHeight));
            var image = obj.AddComponent<Image>();
            image.Sprite = buttonSprite;
            image.Type = ImageType.Sliced;
            if (buttonSprite is null) image.Color = ButtonFallback;
            var button = obj.AddComponent<Button>();
            button.OnClick.AddListener(() => Tapped(dialog, text, answer));
            var label = AddLabel(obj, "Label", text, 52f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(buttonWidth, ButtonHeight));
            label.Color = Color.White;
        }
        return dialog;
    }

    private void Tapped(SceneObject dialog, string text, Action<string> answer)
    {
        if (!ReferenceEquals(dialog, open)) return; // a second tap in the same frame, or a dialog already closed
        // The dialog goes first, so an answer that asks for another dialog sees none open.
        dialog.SetActive(false);
        EngineObject.Destroy(dialog);
        ShowNext();
        try { answer(text); }
        catch (Exception ex) { Log.Exception(ex, "dialog answer"); }
    }

    private static SceneObject Element(string name, SceneObject parent) => new(name, new RectTransform(), parent);

    private static void Stretch(SceneObject obj)
    {
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    private static void Place(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    private static Label AddLabel(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var obj = Element(name, parent);
        Place(obj, anchor, position, box);
        var label = obj.AddComponent<Label>();
        label.Text = text ?? "";
        label.FontSize = size;
        label.Alignment = TextAlign.MiddleCenter;
        label.Color = TextColour;
        label.RaycastTarget = false;
        return label;
    }
}
