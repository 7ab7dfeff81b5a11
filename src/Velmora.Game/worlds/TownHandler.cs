using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Worlds;

/// <summary>
/// The hub of the older map layout: Play (premade rooms), Build (custom rooms) and Character Creator. It locks sideways
/// scrolling and lays its buttons out in one row that fits the camera's view (world units).
/// </summary>
public class TownHandler : IEntity
{
    public const string SelectionSceneName = "TownHandlerSelection";

    public bool setButtonTransform;
    public Transform[] townButtons = Array.Empty<Transform>();
    public float spacing = 1f;
    public float buttonSize = 8f;
    [NonSerializedField] public string sceneName = SelectionSceneName;
    [NonSerializedField] public string[] slotIDs = Array.Empty<string>();
    public Label? playText;
    public Label? buildText;
    public Label? ccText;

    public override void Init()
    {
        sceneName = SelectionSceneName;
        if (ISystem?.scrollingListner is { Alive: true } scroller) scroller.lockX = true;
        SetCanvasSize();
        slotIDs = new[] { TownType.CustomTown, TownType.PremadeTown };
        if (playText is not null) playText.Text = LocalizedText.GetText("play", "Play");
        if (buildText is not null) buildText.Text = LocalizedText.GetText("build", "Build");
        if (ccText is not null) ccText.Text = LocalizedText.GetText("Character_creator", "Character Creator");
    }

    public void SetCanvasSize()
    {
        var sys = ISystem;
        if (!setButtonTransform)
        {
            if (Transform is RectTransform rect)
            {
                float aspect = sys?.Camera?.Aspect ?? 16f / 9f;
                rect.SizeDelta = new Vector2(aspect * 1152f, 1152f);
            }
            return;
        }
        int n = townButtons.Length;
        if (n == 0) return;
        float width = sys?.cameraSize.X ?? 0f;
        float scale = MathF.Min((width - spacing * (n + 1)) / n / buttonSize, 1f);
        float x0 = -spacing - buttonSize * scale;
        for (int i = 0; i < n; i++)
        {
            var b = townButtons[i];
            if (b is null) continue;
            b.LocalScale = new Vector3(scale);
            // The row is centred only for three buttons: the formula starts one step left of the hub.
            b.LocalPosition = new Vector3(x0 + i * (spacing + buttonSize * scale), 0f, -1f);
        }
    }

    public void LoadTown(int i)
    {
        if (i < 0 || i >= slotIDs.Length) return;
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.CategoryName, slotIDs[i]).Send();
        var config = new JsonObject();
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.SCENE_SELECTION);
        ZR_JSONHelper.SetSlotID(config, slotIDs[i]);
        GameManager.LoadScene(SelectionSceneName, config);
    }

    public void LoadCc() => OpenCharacterCreator("CharacterCreator");

    /// <summary>The character creator's opening, shared with the map root's creator button.</summary>
    public static void OpenCharacterCreator(string category)
    {
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.CategoryName, category).Send();
        var config = new JsonObject();
        ZR_JSONHelper.SetSceneIDName(config, "CharacterCreator");
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.CHARACTER_CREATOR);
        config["CharacterCreator"] = true;
        GameManager.LoadScene("CharacterCreator", config);
    }

    public void LoadSceneSelection(string name)
    {
        var slot = ZR_JSONHelper.GetSlotID(SceneBuilder.Instance?.currentConfigData);
        var mode = ISystem?.townMode ?? InteractiveSystem.CustomTownMode;
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.CategoryName, name + "_" + mode).Send();
        var config = new JsonObject();
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.SCENE_SELECTION);
        ZR_JSONHelper.SetSlotID(config, slot);
        GameManager.LoadScene(name, config);
    }
}

/// <summary>A map object of the older layout that opens another selection map through its hub.</summary>
public class CustomSelectionScreen : IObject
{
    public TownHandler? townHandler;
    public string openScene = "";

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (EngineObject.IsAlive(townHandler)) townHandler!.LoadSceneSelection(openScene);
        return true;
    }
}

/// <summary>
/// The shared scale step of the map's speech bubbles: once per frame the scale moves the fraction t = timer / duration
/// of the way to its target, and snaps to it once t reaches <paramref name="stopAt"/>.
/// </summary>
internal static class PopupScaling
{
    public static IEnumerator Run(Func<bool> isPopping, Action<bool> setPopping, Func<float> timer, Action<float> setTimer,
        float duration, Transform? popUp, Vector3 target, float stopAt, Func<float> dt)
    {
        while (isPopping())
        {
            float time = timer() + dt();
            setTimer(time);
            Log.Debug("pop" + time);
            float t = duration > 0f ? Math.Clamp(time / duration, 0f, 1f) : 1f;
            if (popUp is not null) popUp.LocalScale = Vector3.Lerp(popUp.LocalScale, target, t);
            if (t >= stopAt)
            {
                setPopping(false);
                if (popUp is not null) popUp.LocalScale = target;
                setTimer(0f);
            }
            yield return null;
        }
    }
}

/// <summary>A coming-soon lot: a tap shows its background and grows its bubble over 1.1 s.</summary>
public class CustomSelectionScreenPopup : IObject
{
    public SceneObject? popUp;
    public SceneObject? popUpBg;
    public float popupDuration = 2f;
    [NonSerializedField] public float popupTimer;
    [NonSerializedField] public bool isPopping;
    [NonSerializedField] public Sequence? scaleSequence;

    public override void Init()
    {
        base.Init();
        isStatic = true;
        popUpBg?.SetActive(false);
        if (popUp is not null) popUp.Transform.LocalScale = Vector3.Zero;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        popUpBg?.SetActive(true);
        popupTimer = 0f;
        StopSequence(scaleSequence);
        isPopping = true;
        scaleSequence = StartSequence(scaling(Vector3.One));
        popUp?.SetActive(true);
        return true;
    }

    public IEnumerator scaling(Vector3 targetScale) => PopupScaling.Run(() => isPopping, v => isPopping = v, () => popupTimer,
        v => popupTimer = v, popupDuration, popUp?.Transform, targetScale, 0.55f, () => Runtime.Time.DeltaTime);
}

/// <summary>The bubble's background: a press on it shrinks the bubble over 0.5 s, then hides the background. The press goes
/// on to other handlers.</summary>
public class CustomSelectionScreenPopupClose : IObject
{
    public SceneObject? popUp;
    public float popupDuration = 2f;
    [NonSerializedField] public float popupTimer;
    [NonSerializedField] public bool isPopping;
    [NonSerializedField] public Sequence? scaleSequence;

    public override void Init()
    {
        base.Init();
        isStatic = true;
        if (popUp is not null) popUp.Transform.LocalScale = Vector3.Zero;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        popupTimer = 0f;
        StopSequence(scaleSequence);
        isPopping = true;
        popUp?.SetActive(true);
        scaleSequence = StartSequence(Closing());
        return null;
    }

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    private IEnumerator Closing()
    {
        var run = scaling(Vector3.Zero);
        while (run.MoveNext()) yield return run.Current;
        Object.SetActive(false);
    }

    public IEnumerator scaling(Vector3 targetScale) => PopupScaling.Run(() => isPopping, v => isPopping = v, () => popupTimer,
        v => popupTimer = v, popupDuration, popUp?.Transform, targetScale, 0.25f, () => Runtime.Time.DeltaTime);
}

/// <summary>A yes/no screen; nothing opens it.</summary>
public class ClearBuildingSlot : UIScreen
{
    public Action? action;

    public override void Init() { }
    public override void UIUpdate() { }
    public override void OnEnter(UIScreen? prev) { }

    public void YesBtnClick()
    {
        ScreenManager.SetScreen(null);
        action?.Invoke();
    }

    public void NoBtnClick() => ScreenManager.SetScreen(null);
}

/// <summary>An inert map object: it takes a tap and does nothing.</summary>
public class IONextScene : IObject
{
    public override void Init() { }
    public override bool OnTap(Vector2 worldPos, int pointerId) => true;
}

/// <summary>An inert map object: it takes a tap and does nothing.</summary>
public class IOPreviousScene : IObject
{
    public override void Init() { }
    public override bool OnTap(Vector2 worldPos, int pointerId) => true;
}
