/*
 * Checks how DesktopPlatformInfo turns cultures and Linux proc text into the facts it reports. The
 * parsing helpers are static and take text or a culture directly, so those cases don't depend on
 * the machine; the instance properties are then read on a fresh object.
 */
using Velmora.Engine.Headless;
using System.Globalization;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public class PlatformInfoTests
{
    /// <summary>
    /// Only Chinese needs more than the language part: a script or region picks Simplified or
    /// Traditional, and bare "zh" stays "Chinese". The empty name is the invariant culture, which
    /// counts as English, while a language without a mapping gives "Unknown".
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("fr-CA", "French")]
    [InlineData("de", "German")]
    [InlineData("es-MX", "Spanish")]
    [InlineData("it-IT", "Italian")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nl-BE", "Dutch")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("ko-KR", "Korean")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-SG", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-HK", "ChineseTraditional")]
    [InlineData("zh-Hant-TW", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("", "English")]
    [InlineData("sw-KE", "Unknown")]
    public void Language_names_come_from_the_culture(string culture, string expected)
        => Assert.Equal(expected, DesktopPlatformInfo.LanguageName(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void The_language_follows_the_ui_culture_unless_overridden()
    {
        // Built outside both scopes, so the culture has to be looked up when the property is read.
        var info = new DesktopPlatformInfo();
        using (new CultureScope("fr-FR")) Assert.Equal("French", info.SystemLanguage);
        info.LanguageOverride = "German";
        using (new CultureScope("fr-FR")) Assert.Equal("German", info.SystemLanguage);
    }

    [Fact]
    public void Hardware_facts_are_read_from_proc_text()
    {
        const string meminfo = "MemFree:         1234 kB\nMemTotal:       16303480 kB\nBuffers:  1 kB\n";
        const string cpuinfo = "processor\t: 0\nvendor_id\t: Example\nmodel name\t: Example CPU 3000 @ 3.20GHz\n\nprocessor\t: 1\nmodel name\t: Other\n";
        // 16303480 kB / 1024 is 15921.4, reported as 15921. MemTotal is found by its label, not by
        // being the first line.
        Assert.Equal(15921, DesktopPlatformInfo.ParseMemTotalMB(meminfo));
        Assert.Equal(0, DesktopPlatformInfo.ParseMemTotalMB("garbage"));
        // With several processors listed, the first model name wins.
        Assert.Equal("Example CPU 3000 @ 3.20GHz", DesktopPlatformInfo.ParseCpuModel(cpuinfo));
        Assert.Equal("", DesktopPlatformInfo.ParseCpuModel(""));

        var info = new DesktopPlatformInfo();
        Assert.Equal("Desktop", info.DeviceType);
        Assert.NotEmpty(info.DeviceModel);
        // A plus sign would begin the build metadata of a semantic version.
        Assert.DoesNotContain('+', info.AppVersion);
        Assert.Equal("", info.GraphicsDeviceName);
        Assert.Equal(0, info.GraphicsMemoryMB);
    }
}
