using System.Globalization;

namespace Velmora.Engine.Headless;

/// <summary>Switches this thread's culture (formatting and UI) for one test, so number formats can be checked under a comma-decimal culture.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo culture, uiCulture;

    public CultureScope(string name)
    {
        culture = CultureInfo.CurrentCulture;
        uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
    }
}
