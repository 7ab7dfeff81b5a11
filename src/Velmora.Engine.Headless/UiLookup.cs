using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Headless;

/// <summary>
/// Finds UI elements the way a person does, by the words on them, and where they lie on the screen (after layout). Tests
/// use it instead of fixed canvas points, so a change of layout moves the point with it.
/// </summary>
public static class UiLookup
{
    /// <summary>
    /// The active button whose own subtree shows a label reading exactly <paramref name="text"/>; an error (with the labels
    /// found) when there is none or more than one.
    /// </summary>
    public static Button ButtonLabelled(EngineRuntime runtime, string text)
    {
        var labels = runtime.FindAll<Label>();
        var buttons = labels.Where(l => l.Text == text && l.Object.ActiveInHierarchy)
            .Select(l => l.Object.GetComponentInParent<Button>())
            .Where(b => b is not null).Distinct().ToList();
        if (buttons.Count != 1)
            throw new InvalidOperationException($"{buttons.Count} buttons read '{text}'; the labels are: "
                + string.Join(", ", labels.Select(l => "'" + l.Text + "'")));
        return buttons[0]!;
    }

    /// <summary>The element's rect on the screen as laid out now: bottom-left corner and size in screen pixels, y up.</summary>
    public static (Vector2 Min, Vector2 Size) ScreenRect(EngineRuntime runtime, Component element)
    {
        runtime.GetSystem<UISystem>().LayOut();
        if (element.Transform is not RectTransform rt) throw new ArgumentException($"'{element.Name}' is not on a rect transform.");
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y)), Vector2.Min(new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y)));
        var max = Vector2.Max(Vector2.Max(new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y)), Vector2.Max(new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y)));
        return (min, max - min);
    }

    /// <summary>The centre of the element's rect on the screen (screen pixels, y up).</summary>
    public static Vector2 ScreenCentre(EngineRuntime runtime, Component element)
    {
        var (min, size) = ScreenRect(runtime, element);
        return min + size / 2;
    }
}
