using System.Diagnostics;
using Engine.Storage;
using Xunit.Abstractions;
using ZelStudio.InnerPlayer;
using ZelStudio.Utilities.Serializer;

namespace Game.Tests.Progress;

/// <summary>
/// Starts a child process that saves the player record in a loop through the real progress manager
/// and preference store, kills it hard at a random moment, reloads, and repeats. Several chains run side
/// by side on their own data folders to keep the wall time short.
/// </summary>
public sealed class SaveCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Chains = 4;
    private const int KillsPerChain = 6;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyhopper-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Killing_a_saving_process_at_random_moments_always_leaves_a_whole_and_newer_record()
    {
        var child = LocateChild();
        int seed = Environment.TickCount;
        output.WriteLine("seed " + seed);
        var results = new ChainResult[Chains];
        Parallel.For(0, Chains, new ParallelOptions { MaxDegreeOfParallelism = Chains }, c =>
            results[c] = RunChain(child, Path.Combine(_root, "chain" + c), new Random(seed + c)));

        int kills = 0, advanced = 0;
        foreach (var r in results)
        {
            output.WriteLine(r.Log);
            kills += r.Kills;
            advanced += r.Advanced;
        }
        Assert.Equal(Chains * KillsPerChain, kills);
        // Each child reports ready only after one save reached the disk, so every reload must be newer.
        Assert.Equal(kills, advanced);
    }

    private sealed record ChainResult(int Kills, int Advanced, string Log);

    private static ChainResult RunChain(string child, string folder, Random random)
    {
        Directory.CreateDirectory(folder);
        var log = new System.Text.StringBuilder(folder + ":");
        int lastSessions = -1, advanced = 0;
        long lastTime = -1;
        for (int kill = 0; kill < KillsPerChain; kill++)
        {
            using (var p = Process.Start(new ProcessStartInfo("dotnet", [child, folder])
                   {
                       RedirectStandardOutput = true,
                       RedirectStandardError = true,
                       UseShellExecute = false,
                   })!)
            {
                var ready = p.StandardOutput.ReadLineAsync();
                if (!ready.Wait(TimeSpan.FromSeconds(20)) || ready.Result != "ready")
                {
                    p.Kill(entireProcessTree: true);
                    throw new InvalidOperationException("the child did not start saving: " + p.StandardError.ReadToEnd());
                }
                // Saves run back to back (a write every millisecond or so): any moment lands in or near one.
                Thread.Sleep(random.Next(0, 40));
                p.Kill(entireProcessTree: true); // SIGKILL: no clean-up, no flush
                p.WaitForExit();
            }

            var file = Path.Combine(folder, PreferenceStore.FileName);
            Assert.True(File.Exists(file), "no preference file after kill " + kill);
            var text = File.ReadAllText(file);
            using var store = new PreferenceStore(folder);
            Assert.True(PreferenceStore.AsideCopies(folder).Length == 0, "the preference file was unreadable after kill " + kill + ": " + text);
            var record = new PlayerPrefsSerializer<PlayerData>(store).Load();
            Assert.NotNull(record);
            Assert.Null(record.FindProblem());
            Assert.Equal("crash-user", record.UserId);
            // Coins and sessions rise together in each round and are saved together: a whole record has both.
            Assert.Equal(10 + record.Sessions, record.Currencies.Coins);
            Assert.True(record.Sessions > lastSessions, "the counter did not rise: " + lastSessions + " then " + record.Sessions);
            Assert.True(record.LastTime >= lastTime, "the save time went back");
            if (record.Sessions > lastSessions) advanced++;
            lastSessions = record.Sessions;
            lastTime = record.LastTime;
            log.Append(' ').Append(record.Sessions);
        }
        return new ChainResult(KillsPerChain, advanced, log.ToString());
    }

    /// <summary>The child program built beside this test assembly (same configuration); built here if missing.</summary>
    private static string LocateChild()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // .../tests/Game.Tests/bin/<Configuration>/<framework>
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        var project = Path.Combine(tests, "SaveCrashChild", "SaveCrashChild.csproj");
        var dll = Path.Combine(tests, "SaveCrashChild", "bin", configuration, framework, "SkyHopper.SaveCrashChild.dll");
        if (File.Exists(dll)) return dll;
        Assert.True(File.Exists(project), "the crash-test child project is missing: " + project);
        using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", configuration, "--nologo", "-v", "q"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var buildLog = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        Assert.True(build.ExitCode == 0 && File.Exists(dll), "building the crash-test child failed:\n" + buildLog);
        return dll;
    }
}
