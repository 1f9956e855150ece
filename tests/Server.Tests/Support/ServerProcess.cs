using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace SkyHopper.Server.Tests.Support;

/// <summary>The standalone server run as a child process (`dotnet SkyHopper.Server.dll ...`), as an operator runs it.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => _process = process;

    public string Output { get { lock (_output) return _output.ToString(); } }

    public bool HasExited => _process.HasExited;

    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "SkyHopper.Server.dll");

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static ServerProcess Start(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServerDll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The child's settings are its arguments only.
        start.Environment.Remove("ASPNETCORE_URLS");
        start.Environment.Remove("ASPNETCORE_ENVIRONMENT");
        var process = new ServerProcess(Process.Start(start)!);
        process._process.OutputDataReceived += (_, e) => process.Take(e.Data);
        process._process.ErrorDataReceived += (_, e) => process.Take(e.Data);
        process._process.BeginOutputReadLine();
        process._process.BeginErrorReadLine();
        return process;
    }

    private void Take(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
        var match = ListeningLine().Match(line);
        if (match.Success) _listening.TrySetResult(new Uri(match.Groups[1].Value));
    }

    [GeneratedRegex(@"Backend listening on (http://[^ ,]+)")]
    private static partial Regex ListeningLine();

    /// <summary>The address the server listens on, once its start-up line is out.</summary>
    public async Task<Uri> ListeningAsync()
    {
        var exited = _process.WaitForExitAsync();
        var first = await Task.WhenAny(_listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first == _listening.Task) return await _listening.Task;
        throw new InvalidOperationException("The server did not start:\n" + Output);
    }

    /// <summary>Waits for the process to exit by itself and answers its exit code.</summary>
    public async Task<int> ExitCodeAsync()
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(cancel.Token);
        _process.WaitForExit(); // let the output readers finish
        return _process.ExitCode;
    }

    /// <summary>SIGTERM, as a service manager stops a server (Unix only).</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void KillHard()
    {
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) KillHard();
        _process.Dispose();
    }
}
