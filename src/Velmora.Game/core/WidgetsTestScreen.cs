using System.Globalization;
using Velmora.Engine.UI;

namespace Velmora.Game.Core;

/// <summary>
/// A developer screen showing the UI widgets together (registered as "WidgetsTest"): it counts the badge's animation
/// events, which reach it as "AE_" messages, and shows the count.
/// </summary>
public class WidgetsTestScreen : UIScreen
{
    public Label? badgeCount;

    public int BadgeBounces { get; private set; }

    public override void Init() => Show();
    public override void UIUpdate() { }
    public override void OnEnter(UIScreen? prev) { }

    public void Close() => OnBack();

    /// <summary>The badge animation's event, relayed upwards.</summary>
    public void AE_BadgeBounce()
    {
        BadgeBounces++;
        Show();
    }

    private void Show()
    {
        if (badgeCount is not null) badgeCount.Text = BadgeBounces.ToString(CultureInfo.InvariantCulture);
    }
}
