/*
 * Checks which addresses UrlOpener accepts and the exact process start info it builds for them. A
 * recording function takes the place of the process launcher, so each test can see what would have
 * been started.
 */
using System.Diagnostics;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class UrlOpenerTests
{
    /// <summary>
    /// Besides other schemes and relative paths, the rows hold https addresses with a space, a line
    /// break or a leading dash, which must be refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com/page")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("-https://example.com")]
    public void Only_absolute_http_and_https_addresses_are_accepted(string url)
    {
        using var s = new ServicesHost();
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(i => { started.Add(i); return true; });

        // The refusal shows at both levels: the static check gives no start info but a reason, and
        // Open returns false without calling the launcher.
        Assert.False(UrlOpener.TryCreateStartInfo(url, out var info, out var reason));
        Assert.Null(info);
        Assert.NotEmpty(reason);
        Assert.False(opener.Open(url));
        Assert.Empty(started);
    }

    [Theory]
    [InlineData("https://example.com/app?id=1&ref=a;b", "https://example.com/app?id=1&ref=a;b")]
    [InlineData("http://example.com/$(id)`id`|y'\"", "http://example.com/$(id)%60id%60%7Cy'%22")]
    [InlineData("HTTPS://Example.COM", "https://example.com/")]
    public void The_address_goes_to_the_launcher_as_one_argument_without_a_shell(string url, string argument)
    {
        using var s = new ServicesHost();
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(i => { started.Add(i); return true; });

        Assert.True(opener.Open(url));

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The address travels only in ArgumentList, so it stays one argument and no command line
        // has to be quoted or split.
        Assert.Equal("", info.Arguments);
        // The normalised address is passed, not the typed one: a backtick becomes %60, a bar %7C
        // and a double quote %22, while the host is lowercased and gains a slash.
        Assert.Equal([argument], info.ArgumentList);
        Assert.Contains("Opening " + argument, s.LogCapture.Messages);
    }
}
