using System.Collections;
using System.Numerics;
using System.Text;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Game.Core;

/// <summary>
/// A swipe carousel: one panel (a background, a picture and a localized text) at a time, with page dots and a marker
/// under the current dot. A release after a movement to the right goes to the previous panel; to the left, or a plain tap,
/// to the next; both ends wrap. Each change fades the picture, the text and the marker in over 1 / <see cref="lerpSpeed"/>
/// seconds; a release during a change is ignored.
/// </summary>
public class FadeInOutScroll : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public enum SwipeDir { Left = -1, Right = 1 }

    /// <summary>One panel.</summary>
    public sealed class DisplayData
    {
        public Sprite? bgImage;
        public Sprite? displayImage;
        /// <summary>One or more localization keys separated by " ~ ".</summary>
        public string textLocalizationKey = "";

        public const string KeySeparator = " ~ ";

        /// <summary>Each key's localized text (the key itself when there is none) followed by one space.</summary>
        public string GetDisplayText()
        {
            var sb = new StringBuilder();
            foreach (var part in (textLocalizationKey ?? "").Split(KeySeparator))
                sb.Append(LocalizedText.GetText(part, part)).Append(' ');
            return sb.ToString();
        }
    }

    public Image? scrollBg;
    public Image? displayImage;
    public Label? displayText;
    public Transform? selectedPage;
    public float lerpSpeed = 3f;
    public List<Transform?> unselectedPageTransforms = new();
    public List<DisplayData?> displayData = new();
    public List<Color> bgColors = new();
    public int currentIndex;
    public int panelLength = 4;

    [NonSerializedField] public Vector2 swipeDir;
    [NonSerializedField] public Vector2 startPos;
    [NonSerializedField] public Vector2 endPos;
    [NonSerializedField] public Camera? cam;
    [NonSerializedField] public Sequence? runningSequence;

    private static readonly Color TransparentWhite = new(1, 1, 1, 0);

    public bool IsChanging => runningSequence is { IsRunning: true };

    protected override void OnStarted()
    {
        cam = Camera.Main(Runtime);
        // The panel count comes from the colours, but the panels and the dots are indexed with it: the shortest list
        // bounds it, so no index falls outside any of them.
        panelLength = Math.Min(bgColors.Count, Math.Min(displayData.Count, unselectedPageTransforms.Count));
        if (panelLength == 0) return;
        currentIndex = Math.Clamp(currentIndex, 0, panelLength - 1);
        var panel = displayData[currentIndex];
        if (displayImage is not null) displayImage.Sprite = panel?.displayImage;
        if (displayText is not null) displayText.Text = panel?.GetDisplayText() ?? "";
        MoveMarker(currentIndex);
    }

    public void OnPointerDown(PointerEvent e)
    {
        startPos = e.Position;
        swipeDir = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e) => Track(e.Position);

    /// <summary>
    /// The release usually arrives where the last drag event was, which would make every swipe a step of zero (and so a
    /// "next"): a release without movement since the last event keeps the press's last drag step.
    /// </summary>
    public void OnPointerUp(PointerEvent e)
    {
        if (e.Position != startPos) Track(e.Position);
        else endPos = e.Position;
        if (IsChanging || panelLength <= 0) return;
        runningSequence = StartSequence(ChangePanel(swipeDir.X > 0 ? SwipeDir.Left : SwipeDir.Right));
    }

    /// <summary>The movement since the previous drag event.</summary>
    private void Track(Vector2 position)
    {
        endPos = position;
        swipeDir = position - startPos;
        startPos = position;
    }

    private IEnumerator ChangePanel(SwipeDir direction)
    {
        float p = 0f;
        currentIndex = (currentIndex + panelLength + (int)direction) % panelLength;
        MoveMarker(currentIndex);
        var panel = displayData[currentIndex];
        var textFinal = displayText?.Color ?? Color.White;
        var textStart = textFinal with { A = 0f };
        if (displayImage is not null)
        {
            displayImage.Color = TransparentWhite;
            displayImage.Sprite = panel?.displayImage;
        }
        if (displayText is not null)
        {
            displayText.Color = TransparentWhite;
            displayText.Text = panel?.GetDisplayText() ?? "";
        }
        var marker = selectedPage?.Object.GetComponent<Image>();
        if (marker is not null) marker.Color = TransparentWhite;
        while (true)
        {
            if (p >= 1f) break;
            p += Runtime.Time.DeltaTime * lerpSpeed;
            if (scrollBg is not null) scrollBg.Sprite = panel?.bgImage;
            float q = Math.Clamp(p, 0f, 1f);
            if (displayImage is not null) displayImage.Color = Color.Lerp(TransparentWhite, Color.White, q);
            if (displayText is not null) displayText.Color = Color.Lerp(textStart, textFinal, q);
            if (marker is not null) marker.Color = Color.Lerp(TransparentWhite, Color.White, q);
            yield return null;
        }
        runningSequence = null;
    }

    private void MoveMarker(int index)
    {
        var dot = index >= 0 && index < unselectedPageTransforms.Count ? unselectedPageTransforms[index] : null;
        if (selectedPage is null || dot is null) return;
        selectedPage.SetParent(dot, worldPositionStays: false);
        selectedPage.LocalPosition = Vector3.Zero;
    }
}
