using Engine;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Hosting;

/// <summary>
/// The desktop browser opener, run for real with a small script standing in for the system's opener
/// program: a web address reaches it as one argument, untouched by any shell; every other kind of
/// address is refused before anything starts; a missing program is a clear failure, not a crash.
/// </summary>
public sealed class SystemBrowserOpenerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyhopper-browser-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Written => Path.Combine(_dir, "opened.txt");

    /// <summary>An opener whose "program" writes its last argument to a file.</summary>
    private SystemBrowserOpener Recording() =>
        new("/bin/sh", "-c", "printf '%s' \"$1\" > \"$0\"", Written);

    private string WaitForWritten()
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            if (File.Exists(Written))
            {
                try
                {
                    string text = File.ReadAllText(Written);
                    if (text.Length > 0) return text;
                }
                catch (IOException) { }
            }
            Thread.Sleep(10);
        }
        throw new TimeoutException("the opener program wrote nothing");
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.zel.lanterndrift")]
    [InlineData("http://127.0.0.1:5080/a page?q=1&r=$(touch pwned);`id`")]
    public void A_web_address_reaches_the_program_as_one_untouched_argument(string address)
    {
        Assert.True(Recording().Open(address));
        Assert.Equal(new Uri(address).AbsoluteUri, WaitForWritten());
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));
        Assert.False(File.Exists("pwned"));
    }

    [Theory]
    [InlineData("market://details?id=com.zel.skyhopper")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("www.example.com")]
    public void Any_other_address_is_refused_and_nothing_starts(string address)
    {
        using var log = new LogCapture(LogLevel.Info);
        Assert.False(Recording().Open(address));
        Thread.Sleep(100);
        Assert.False(File.Exists(Written));
        Assert.Contains(log.Lines, l => l.Message.Contains("only http and https addresses are opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_program_is_reported_as_not_opened()
    {
        using var log = new LogCapture(LogLevel.Warning);
        var opener = new SystemBrowserOpener(Path.Combine(_dir, "no-such-opener"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[Browser] could not open https://example.com/", StringComparison.Ordinal));
    }
}
