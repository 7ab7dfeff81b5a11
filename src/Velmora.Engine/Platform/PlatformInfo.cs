using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Platform;

/// <summary>Facts about the machine and the build, as the game reports them.</summary>
public interface IPlatformInfo
{
    /// <summary>The English name of the user's language ("English", "French", "ChineseSimplified", ...; "Unknown" when not known).</summary>
    string SystemLanguage { get; }
    string ProductName { get; }
    string AppVersion { get; }
    string DeviceModel { get; }
    string DeviceType { get; }
    string OperatingSystem { get; }
    int SystemMemoryMB { get; }
    string ProcessorType { get; }

    /// <summary>"" when unknown.</summary>
    string GraphicsDeviceName { get; }

    /// <summary>0 when unknown.</summary>
    int GraphicsMemoryMB { get; }

    bool IsDevelopmentBuild { get; }
}

/// <summary>
/// The desktop's facts: the language from the current UI culture (unless overridden), versions from the entry
/// assembly, hardware from /sys and /proc where present. The graphics facts are filled in by the host once its
/// device exists.
/// </summary>
public sealed class DesktopPlatformInfo : IPlatformInfo
{
    public const string UnknownLanguage = "Unknown";

    private readonly Lazy<string> deviceModel = new(ReadDeviceModel);
    private readonly Lazy<int> memory = new(() => ParseMemTotalMB(ReadFileOrEmpty("/proc/meminfo")));
    private readonly Lazy<string> processor = new(() => ParseCpuModel(ReadFileOrEmpty("/proc/cpuinfo")));
    private readonly Lazy<(string product, string version)> entry = new(ReadEntryAssembly);

    /// <summary>When set, <see cref="SystemLanguage"/> reports this instead of the culture's language.</summary>
    public string? LanguageOverride { get; set; }

    public string SystemLanguage => string.IsNullOrEmpty(LanguageOverride) ? LanguageName(CultureInfo.CurrentUICulture) : LanguageOverride;
    public string ProductName => entry.Value.product;
    public string AppVersion => entry.Value.version;
    public string DeviceModel => deviceModel.Value;
    public string DeviceType => "Desktop";
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public int SystemMemoryMB => memory.Value;
    public string ProcessorType => processor.Value;
    public string GraphicsDeviceName { get; set; } = "";
    public int GraphicsMemoryMB { get; set; }

#if DEBUG
    public bool IsDevelopmentBuild { get; set; } = true;
#else
    public bool IsDevelopmentBuild { get; set; }
#endif

    private static readonly Dictionary<string, string> Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian",
        ["bs"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish",
        ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    /// <summary>
    /// The English name of a culture's language. Chinese is told apart by script or region (Hans, CN, SG: simplified;
    /// Hant, TW, HK, MO: traditional); the invariant culture counts as English.
    /// </summary>
    public static string LanguageName(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture)) return "English";
        var iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh") return ChineseVariant(culture);
        return Languages.TryGetValue(iso, out var name) ? name : UnknownLanguage;
    }

    private static string ChineseVariant(CultureInfo culture)
    {
        for (var c = culture; !c.Equals(CultureInfo.InvariantCulture); c = c.Parent)
        {
            var parts = c.Name.Split('-');
            foreach (var part in parts.AsSpan(1))
            {
                switch (part.ToUpperInvariant())
                {
                    case "HANS": case "CN": case "SG": return "ChineseSimplified";
                    case "HANT": case "TW": case "HK": case "MO": return "ChineseTraditional";
                }
            }
        }
        return "Chinese";
    }

    /// <summary>The "MemTotal" line of /proc/meminfo in megabytes; 0 when absent.</summary>
    internal static int ParseMemTotalMB(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var fields = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0 || !long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) return 0;
            return (int)Math.Min(int.MaxValue, kb / 1024);
        }
        return 0;
    }

    /// <summary>The first "model name" of /proc/cpuinfo; "" when absent.</summary>
    internal static string ParseCpuModel(string cpuinfo)
    {
        foreach (var line in cpuinfo.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0 || line[..colon].Trim() != "model name") continue;
            return line[(colon + 1)..].Trim();
        }
        return "";
    }

    private static string ReadDeviceModel()
    {
        var name = ReadFileOrEmpty("/sys/devices/virtual/dmi/id/product_name").Trim();
        return name.Length > 0 ? name : "PC";
    }

    private static (string, string) ReadEntryAssembly()
    {
        var asm = Assembly.GetEntryAssembly();
        var product = asm?.GetCustomAttribute<AssemblyProductAttribute>()?.Product;
        if (string.IsNullOrWhiteSpace(product)) product = asm?.GetName().Name ?? "Velmora";
        var version = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(version)) version = asm?.GetName().Version?.ToString(3) ?? "0.0.0";
        // The build may append "+<source revision>"; the version shown is the part before it.
        int plus = version.IndexOf('+');
        if (plus > 0) version = version[..plus];
        return (product, version);
    }

    private static string ReadFileOrEmpty(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }
}

/// <summary>Settable facts for tests and headless runs.</summary>
public sealed class FixedPlatformInfo : IPlatformInfo
{
    public string SystemLanguage { get; set; } = "English";
    public string ProductName { get; set; } = "Velmora";
    public string AppVersion { get; set; } = "0.0.0";
    public string DeviceModel { get; set; } = "PC";
    public string DeviceType { get; set; } = "Desktop";
    public string OperatingSystem { get; set; } = "Test";
    public int SystemMemoryMB { get; set; } = 8192;
    public string ProcessorType { get; set; } = "";
    public string GraphicsDeviceName { get; set; } = "";
    public int GraphicsMemoryMB { get; set; }
    public bool IsDevelopmentBuild { get; set; } = true;
}
