using SkyHopper;

namespace SkyHopper.Tests.Support;

/// <summary>
/// Runs the game's entry point in this process with the console captured. The console is the whole
/// process's: only tests of the <see cref="ProcessWide"/> collection, which run alone, may use this.
/// </summary>
public sealed record ConsoleRun(int ExitCode, string Output, string Error)
{
    /// <summary>Non-empty lines written to standard error.</summary>
    public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static ConsoleRun Of(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        int code;
        try
        {
            code = Program.Main(args);
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        return new ConsoleRun(code, output.ToString(), error.ToString());
    }
}
