using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Desktop.Tests.Audio;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The built game from the splash to the town map, then its settings: the sound switch across a restart, the rate-us
/// stars through the year gate to the store page, and a tester's remote schedule on a coming-soon lot's sign.
/// </summary>
public partial class AppEndToEndTests
{
    /// <summary>Places on the 1920 x 1080 canvas (x from the left, y from the top): the title state's settings button;
    /// in the settings, the sound and rate-us buttons; on the stars screen, the fifth star and submit; the gate's keys.</summary>
    private static readonly Vector2 MapSettingsButton = new(1770, 90), SettingsSound = new(960, 270), SettingsRate = new(1220, 582),
        FifthStar = new(1360, 500), RateSubmit = new(1190, 780);

    private static readonly Dictionary<char, Vector2> GateKeys = new()
    {
        ['1'] = new(759, 450), ['2'] = new(960, 450), ['3'] = new(1160, 450),
        ['4'] = new(759, 600), ['5'] = new(960, 600), ['6'] = new(1160, 600),
        ['7'] = new(759, 750), ['8'] = new(960, 750), ['9'] = new(1160, 750), ['0'] = new(960, 900),
    };

    private (string App, string Root, string DataDir) NewRun()
    {
        AppEndToEndTests.SkipUnlessTheGameCanBeDriven();
        var root = Path.Combine(Path.GetTempPath(), "velmora-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return (FindApp(), root, Path.Combine(root, "user"));
    }

    private static void Remove(string root)
    {
        KitchenEndToEndTests.DeleteQuietly(root);
    }

    [SkippableFact]
    public void Sound_switched_off_in_the_settings_stays_off_after_a_restart()
    {
        var (app, root, dataDir) = NewRun();
        try
        {
            TownSession(app, root, dataDir, first: true, (window, game, _) =>
            {
                ClickCanvas(window, MapSettingsButton);
                Thread.Sleep(1000);
                ClickCanvas(window, SettingsSound);
                Assert.True(WaitFor(() => File.Exists(Path.Combine(dataDir, "settings.json"))
                    && File.ReadAllText(Path.Combine(dataDir, "settings.json")).Contains("\"Global_volume\":0", StringComparison.Ordinal), TimeSpan.FromSeconds(5)),
                    "The sound switch was not stored.");
            });
            TownSession(app, root, dataDir, first: false, (window, game, _) => Thread.Sleep(2000)); // the map's music plays meanwhile
            Assert.Contains("\"Global_volume\":0", File.ReadAllText(Path.Combine(dataDir, "settings.json")), StringComparison.Ordinal);
            // With the wave driver the sound itself is checked: the first run is heard, the run after the restart is silent.
            string first = Path.Combine(root, "out.wav"), second = Path.Combine(root, "out2.wav");
            if (File.Exists(first) && File.Exists(second))
            {
                float before = MonoGameAudioBackendTests.PeakOf(File.ReadAllBytes(first));
                float after = MonoGameAudioBackendTests.PeakOf(File.ReadAllBytes(second));
                output.WriteLine($"peaks: first run {before}, after the restart {after}");
                Assert.True(before > 0.01f, $"The first run made no sound before the switch (peak {before}).");
                Assert.True(after < 0.001f, $"After the restart the game is not silent (peak {after}).");
            }
            else output.WriteLine("no wave output on this machine: the silence is not measured");
        }
        finally { Remove(root); }
    }

    [SkippableFact]
    public void Five_stars_in_the_settings_pass_the_year_gate_and_open_the_per_user_store_page()
    {
        var (app, root, dataDir) = NewRun();
        const string store = "https://example.com/store/velmora";
        try
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, "plugin_config.json"), "{\"APP_STORE_URL\":\"" + store + "\"}");
            // A stand-in for the system's address opener records what it was asked to open.
            var bin = Path.Combine(root, "bin");
            Directory.CreateDirectory(bin);
            var opened = Path.Combine(root, "opened.txt");
            var opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + opened + "'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            TownSession(app, root, dataDir, first: true, (window, game, waitLogged) =>
            {
                ClickCanvas(window, MapSettingsButton);
                Thread.Sleep(1000);
                ClickCanvas(window, SettingsRate);
                Thread.Sleep(1000);
                ClickCanvas(window, FifthStar);
                Thread.Sleep(300);
                waitLogged("submit called starsGiven = 5", () => ClickCanvas(window, RateSubmit));
                Thread.Sleep(800);
                int year = DateTime.Now.Year - 40;
                waitLogged("Opening " + store, () =>
                {
                    foreach (var c in year.ToString(CultureInfo.InvariantCulture))
                    {
                        ClickCanvas(window, GateKeys[c]);
                        Thread.Sleep(250);
                    }
                });
                Assert.True(WaitFor(() => File.Exists(opened), TimeSpan.FromSeconds(5)), "The address opener was not started.");
                Assert.Equal(store, File.ReadAllText(opened).Trim());
            }, psi => psi.Environment["PATH"] = bin + ":" + (Environment.GetEnvironmentVariable("PATH") ?? ""));
        }
        finally { Remove(root); }
    }

    [SkippableFact]
    public void A_tester_s_remote_schedule_shows_the_countdown_on_the_coming_soon_lot()
    {
        var (app, root, dataDir) = NewRun();
        // A date two to four days ahead in this year whose month has a letter in the schedule (J F M, O N D).
        static char Letter(DateTime d) => "JFM??????OND"[d.Month - 1];
        var today = DateTime.Now.Date;
        var target = new[] { 4, 3, 2 }.Select(n => today.AddDays(n)).FirstOrDefault(d => d.Year == today.Year && Letter(d) != '?');
        Skip.If(target == default, "no date a few days ahead in this year has a month letter");
        char month = Letter(target);
        int expected = (target - today).Days - 1; // from some time today: whole days, truncated
        try
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, "remote_config.json"),
                "{\"UnderConstruction\":\"Bk" + month + target.Day.ToString(CultureInfo.InvariantCulture) + "\"}");
            TownSession(app, root, dataDir, first: true, (window, game, _) =>
            {
                var log = Path.Combine(dataDir, "logs", "velmora.log");
                Assert.True(WaitFor(() => ReadShared(log).Any(l => l.Contains("Remaining days for current scene : " + expected.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)), TimeSpan.FromSeconds(5)),
                    "The sign did not count down.");
            });
        }
        finally { Remove(root); }
    }
}
