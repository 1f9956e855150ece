using Engine;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Hosting;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private static (GameCommandLine.Outcome Outcome, string Out, string Err) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var outcome = GameCommandLine.Parse(args, o, e);
        return (outcome, o.ToString(), e.ToString());
    }

    [Fact]
    public void Help_exits_0_and_lists_every_option()
    {
        var (outcome, output, _) = Parse("--help");
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        foreach (var name in new[] { "--width", "--height", "--fullscreen", "--headless", "--frames", "--data-dir", "--seed", "--screenshot", "--screenshot-frame", "--log-level" })
            Assert.Contains(name, output);
    }

    [Fact]
    public void No_arguments_is_a_normal_windowed_game()
    {
        var (outcome, _, err) = Parse();
        Assert.Equal(new GameOptions(), outcome.Options);
        Assert.Equal("", err);
    }

    [Fact]
    public void The_no_argument_shortcut_gives_what_the_parser_gives()
    {
        // Start-up skips the parser when there are no arguments; every option's default must agree.
        var full = GameCommandLine.ParseWithParser([], new StringWriter(), new StringWriter());
        Assert.Equal(0, full.ExitCode);
        Assert.Equal(full.Options, GameCommandLine.Parse([]).Options);
    }

    [Fact]
    public void Every_option_reaches_the_options_record()
    {
        var (outcome, _, _) = Parse("--width", "600", "--height", "1000", "--fullscreen", "--headless", "--frames", "0",
            "--data-dir", "/tmp/x", "--seed", "-7", "--screenshot", "a.png", "--screenshot-frame", "12", "--log-level", "WARNING");
        Assert.Equal(new GameOptions
        {
            Width = 600, Height = 1000, Fullscreen = true, Headless = true, Frames = 0, DataDir = "/tmp/x", Seed = -7,
            Screenshot = "a.png", ScreenshotFrame = 12, LogLevel = LogLevel.Warning,
        }, outcome.Options);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--width", "abc")]
    [InlineData("--width", "0")]
    [InlineData("--height", "12.5")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames")]
    [InlineData("--seed", "lots")]
    [InlineData("--screenshot-frame", "0")]
    [InlineData("--log-level", "loud")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("extra")]
    public void Bad_arguments_exit_2_with_a_message_and_create_nothing(params string[] bad)
    {
        var args = new[] { "--headless", "--data-dir", _dataDir }.Concat(bad).ToArray();
        var (outcome, _, err) = Parse(args);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("--help", err);
        Assert.True(err.Split('\n').Length >= 2, "a message naming the problem, then the hint");

        // The entry point itself stops before anything is written.
        Assert.Equal(2, Program.Main(args));
        Assert.False(Directory.Exists(_dataDir));
    }
}
