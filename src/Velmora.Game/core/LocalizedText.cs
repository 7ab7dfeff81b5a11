using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Services;

namespace Velmora.Game.Core;

/// <summary>Replaces its label's text, when it starts, with the localized text of <see cref="textId"/>; the authored text is the fallback.</summary>
public class LocalizedText : Component
{
    public string textId = "";
    [NonSerializedField] public Label? text;

    protected override void OnStarted()
    {
        text = GetComponent<Label>();
        if (text is null) return;
        text.Text = GetText(textId, text.Text);
    }

    /// <summary>The current language's text for <paramref name="id"/>, else <paramref name="fallback"/>.</summary>
    public static string GetText(string id, string fallback) =>
        PluginManager.Instance?.Localization?.GetText(id, fallback) ?? fallback;
}
