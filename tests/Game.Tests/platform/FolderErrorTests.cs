/*
 * Starts the game through ConsoleRun with folders it cannot use and checks the exit code, the
 * error lines and the disk afterwards. The constructor builds a temporary root holding one plain
 * file, and the tests point folder options at or below that file, or HOME at a missing folder.
 * Unusable folders end with code 1, a blank option value with code 2.
 */
using SkyHopper.Tests.Support;

namespace SkyHopper.Tests.Hosting;

/// <summary>
/// Folders the game cannot make or use end the start with one line naming the path and the reason and
/// exit code 1: no stack trace, nothing written anywhere else.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class FolderErrorTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyhopper-folders-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;

    public FolderErrorTests()
    {
        // The root must exist before the file can be written into it.
        Directory.CreateDirectory(_root);
        _file = Path.Combine(_root, "afile");
        File.WriteAllText(_file, "not a folder");
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// An empty second value means the file itself; otherwise the path runs through it, as in
    /// afile/sub/deeper.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "", "is a file, not a folder")]
    [InlineData("--data-dir", "sub/deeper", "is a file, not a folder")]
    [InlineData("--render-sounds", "", "is a file, not a folder")]
    [InlineData("--render-sounds", "wav", "is a file, not a folder")]
    public void A_path_that_is_or_runs_through_a_file_is_one_clear_line_and_exit_1(string option, string under, string reason)
    {
        var path = under.Length == 0 ? _file : Path.Combine(_file, under);
        var run = ConsoleRun.Of("--headless", "--frames", "5", option, path);
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains(path, line);
        // The file that blocks the path must be named by itself, not just as the start of a longer
        // path. The added space lets it match at the end of the line too.
        Assert.Contains(_file + " ", line + " ");
        Assert.Contains(reason, line);
        // .NET starts each stack trace line with this text.
        Assert.DoesNotContain("   at ", run.Error);
        Assert.Equal("not a folder", File.ReadAllText(_file));
        Assert.Equal([_file], Directory.GetFileSystemEntries(_root));
    }

    [Fact]
    public void A_home_folder_that_does_not_exist_is_reported_and_not_created()
    {
        var home = Path.Combine(_root, "gone-home");
        // Environment variables belong to the whole process, so the old values are put back in
        // finally even when an assertion fails.
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        var oldXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            // Null removes the variable; a value left in it could point the game to a settings
            // folder outside HOME.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            var run = ConsoleRun.Of("--headless", "--frames", "5");
            Assert.Equal(1, run.ExitCode);
            var line = Assert.Single(run.ErrorLines);
            Assert.Contains("home folder " + home + " does not exist", line);
            Assert.False(Directory.Exists(home));
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", oldHome);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldXdg);
        }
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--render-sounds")]
    public void An_empty_path_is_a_bad_option_value_exit_2(string option)
    {
        // The value is a single space, so blank text is refused as well.
        var run = ConsoleRun.Of("--headless", "--frames", "1", option, " ");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(option + " needs a folder path", run.Error);
    }
}
