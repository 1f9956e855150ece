/*
 * Drives DesktopBrowserOpener without opening a browser. The constructor takes the function that
 * starts a process, and the tests pass one that records the ProcessStartInfo and returns a chosen
 * answer, then check Open's result and the record.
 */
using System.ComponentModel;
using System.Diagnostics;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Hosting;

/// <summary>The desktop's browser opener with a recording starter in place of the real one: what it hands over, and what it refuses.</summary>
public sealed class DesktopBrowserOpenerTests
{
    private readonly List<ProcessStartInfo> _started = [];

    private DesktopBrowserOpener Opener(bool starts = true) => new(start =>
    {
        _started.Add(start);
        return starts;
    });

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.zel.skyhopper")]
    [InlineData("http://127.0.0.1:5080/games/cat-tower")]
    public void A_web_address_goes_to_the_systems_opener_as_one_argument_with_no_shell(string address)
    {
        Assert.True(Opener().Open(address));
        var start = Assert.Single(_started);
        // On Windows the address itself is the thing started. Elsewhere a helper program is named
        // and the address becomes its only argument.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(address, start.FileName);
            return;
        }
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal([new Uri(address).AbsoluteUri], start.ArgumentList);
    }

    /// <summary>
    /// Refused are blanks, other schemes, paths, a missing scheme or host, and addresses holding a
    /// space, line break or null character. --help would reach the helper program as an option.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("store.example/cat")]
    [InlineData("https://store.example/a b")]
    [InlineData("https://store.example/a\nrm -rf ~")]
    [InlineData("https://store.example/;$(reboot)\u0000")]
    [InlineData("--help")]
    [InlineData("https://")]
    public void Anything_but_a_printable_web_address_is_refused_and_nothing_is_started(string address)
    {
        Assert.False(Opener().Open(address));
        Assert.Empty(_started);
    }

    [Fact]
    public void An_opener_that_does_not_start_or_is_missing_is_answered_false()
    {
        Assert.False(Opener(starts: false).Open("https://store.example/cat"));
        // Process.Start throws this exception when the program is not found, so Open must turn it
        // into false.
        var missing = new DesktopBrowserOpener(_ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(missing.Open("https://store.example/cat"));
    }
}
