using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace SkyHopper.Server.Tests.Postgres;

/// <summary>
/// A throwaway PostgreSQL cluster made from the installed binaries (Debian's postgresql package):
/// initdb into a private temporary folder, started on a free loopback port, deleted again on dispose.
/// As root the server processes run as the "postgres" system user (initdb refuses root); as any other
/// user they run as that user. Host connections need the generated passwords (scram-sha-256), so other
/// users of the machine cannot reach the cluster through loopback.
/// Shared by the tests (through <see cref="PostgresFixture"/>) and the benchmarks (linked source).
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    /// <summary>Role the server under test connects as: owns its databases, no superuser rights.</summary>
    public const string AppRole = "skyhopper";

    private const string AdminRole = "postgres";
    private readonly string _binDir;
    private readonly string? _runAs;
    private readonly string _folder;
    private readonly string _adminPassword;
    private int _stopped;

    public int Port { get; }
    /// <summary>Password of <see cref="AppRole"/>; generated per cluster, never printed.</summary>
    public string AppPassword { get; }
    public string Version { get; }

    private PostgresCluster(string binDir, string? runAs, string folder, int port, string adminPassword, string appPassword, string version)
    {
        _binDir = binDir;
        _runAs = runAs;
        _folder = folder;
        Port = port;
        _adminPassword = adminPassword;
        AppPassword = appPassword;
        Version = version;
    }

    /// <summary>
    /// Why no cluster can be made here, or null when one can: no PostgreSQL binaries, or running as
    /// root without the "postgres" system user to run them as.
    /// </summary>
    public static string? WhyUnavailable()
    {
        if (FindBinDir() is null)
            return "PostgreSQL is not installed: no initdb and pg_ctl under /usr/lib/postgresql/*/bin, in $SKYHOPPER_PG_BINDIR or on PATH " +
                   "(install Debian's postgresql package; .ci/run does)";
        if (Environment.IsPrivilegedProcess && !SystemUserExists(AdminRole))
            return "running as root and there is no \"postgres\" system user to run the PostgreSQL server as (initdb refuses root)";
        return null;
    }

    /// <summary>
    /// Makes and starts a cluster. <paramref name="durable"/> false turns fsync off (tests: nothing in
    /// them must survive a power cut, and it is several times faster); benchmarks keep it on.
    /// </summary>
    public static PostgresCluster Start(bool durable = false)
    {
        string binDir = FindBinDir() ?? throw new InvalidOperationException(WhyUnavailable());
        string? runAs = Environment.IsPrivilegedProcess ? AdminRole : null;
        // As root the folder must be reachable by "postgres": under /tmp, not a TMPDIR inside root's home.
        string folder = runAs is not null && !OperatingSystem.IsWindows()
            ? Directory.CreateDirectory(Path.Combine("/tmp", "skyhopper-pg-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant()),
                UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName
            : Directory.CreateTempSubdirectory("skyhopper-pg-").FullName;
        try
        {
            if (runAs is not null) Run("chown", [runAs + ":", folder]);
            string adminPassword = NewPassword();
            string appPassword = NewPassword();
            string pwFile = Path.Combine(folder, "pw");
            File.WriteAllText(pwFile, adminPassword + "\n");
            if (runAs is not null) Run("chown", [runAs + ":", pwFile]);
            string data = Path.Combine(folder, "data");
            RunPg(binDir, runAs, "initdb", ["-D", data, "-U", AdminRole, "--pwfile=" + pwFile, "--auth-local=trust",
                "--auth-host=scram-sha-256", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync", "--no-instructions"]);
            File.Delete(pwFile);
            string version = RunPg(binDir, runAs, "postgres", ["--version"]).Trim();

            // A free port can be taken between the probe and the start: try a few.
            string log = Path.Combine(folder, "server.log");
            for (int attempt = 0; ; attempt++)
            {
                int port = FreeLoopbackPort();
                string options = $"-k {folder} -p {port} -c listen_addresses=127.0.0.1 -c max_connections=300 " +
                                 (durable ? "" : "-c fsync=off -c synchronous_commit=off -c full_page_writes=off");
                try
                {
                    RunPg(binDir, runAs, "pg_ctl", ["-D", data, "-l", log, "-w", "-t", "60", "-o", options, "start"]);
                }
                catch (InvalidOperationException) when (attempt < 4 && LogSays(log, "could not bind"))
                {
                    continue;
                }
                var cluster = new PostgresCluster(binDir, runAs, folder, port, adminPassword, appPassword, version);
                cluster.CreateAppRole();
                return cluster;
            }
        }
        catch
        {
            TryDelete(folder);
            throw;
        }
    }

    /// <summary>Connection string of the superuser (creating and dropping databases).</summary>
    public string AdminConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Database={database};Username={AdminRole};Password={_adminPassword};Pooling=false";

    /// <summary>Connection string of <see cref="AppRole"/> for one database.</summary>
    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Database={database};Username={AppRole};Password={AppPassword}";

    /// <summary>A new empty database owned by <see cref="AppRole"/>; returns its connection string.</summary>
    public string CreateDatabase(string name)
    {
        if (!IsPlainName(name)) throw new ArgumentException("database names here are lower-case letters, digits and '_'", nameof(name));
        AdminSql($"CREATE DATABASE {name} OWNER {AppRole} TEMPLATE template0 ENCODING 'UTF8'");
        return ConnectionString(name);
    }

    /// <summary>Drops a database, ending its sessions first.</summary>
    public void DropDatabase(string name)
    {
        if (!IsPlainName(name)) throw new ArgumentException("not a database name made by CreateDatabase", nameof(name));
        AdminSql($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    /// <summary>Ends every session of <see cref="AppRole"/> on one database (its clients see the connections drop, as in a failover).</summary>
    public int TerminateSessions(string database)
    {
        using var connection = new NpgsqlConnection(AdminConnectionString());
        connection.Open();
        using var command = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE usename = $1 AND datname = $2", connection);
        command.Parameters.AddWithValue(AppRole);
        command.Parameters.AddWithValue(database);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs one statement as the superuser (the SQL is this class's own, never outside input).</summary>
    private void AdminSql(string sql)
    {
        using var connection = new NpgsqlConnection(AdminConnectionString());
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            RunPg(_binDir, _runAs, "pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"]);
        }
        finally
        {
            TryDelete(_folder);
        }
    }

    // The password is this class's own hex text, so it can stand in the statement as a literal.
    private void CreateAppRole() => AdminSql($"CREATE ROLE {AppRole} LOGIN PASSWORD '{AppPassword}'");

    private static bool IsPlainName(string name) =>
        name.Length is > 0 and < 60 && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_') && name[0] is >= 'a' and <= 'z';

    private static string NewPassword() => Convert.ToHexString(RandomNumberGenerator.GetBytes(18)).ToLowerInvariant();

    private static bool LogSays(string log, string text)
    {
        try { return File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string? FindBinDir()
    {
        static bool Has(string dir) => File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"));
        string? fromEnv = Environment.GetEnvironmentVariable("SKYHOPPER_PG_BINDIR");
        if (!string.IsNullOrEmpty(fromEnv)) return Has(fromEnv) ? fromEnv : null;
        const string debianRoot = "/usr/lib/postgresql";
        if (Directory.Exists(debianRoot))
        {
            // The newest major version installed (Debian keeps one folder per major version).
            var best = Directory.GetDirectories(debianRoot)
                .Select(d => (dir: Path.Combine(d, "bin"), ok: int.TryParse(Path.GetFileName(d), out int v), v))
                .Where(x => x.ok && Has(x.dir))
                .OrderByDescending(x => x.v)
                .FirstOrDefault();
            if (best.dir is not null) return best.dir;
        }
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (Has(dir))
            {
                // Follow a link (such as /usr/local/bin/initdb) to the installation's own folder, where psql and postgres sit too.
                string real = new FileInfo(Path.Combine(dir, "initdb")).ResolveLinkTarget(true)?.FullName ?? Path.Combine(dir, "initdb");
                string realDir = Path.GetDirectoryName(real)!;
                return File.Exists(Path.Combine(realDir, "postgres")) ? realDir : dir;
            }
        }
        return null;
    }

    private static bool SystemUserExists(string name)
    {
        try
        {
            return File.ReadLines("/etc/passwd").Any(line => line.StartsWith(name + ":", StringComparison.Ordinal));
        }
        catch (IOException) { return false; }
    }

    private static string RunPg(string binDir, string? runAs, string tool, IReadOnlyList<string> args)
    {
        string exe = Path.Combine(binDir, tool);
        if (runAs is null) return Run(exe, args);
        return Run("runuser", ["-u", runAs, "--", exe, .. args]);
    }

    private static string Run(string exe, IReadOnlyList<string> args)
    {
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // Start in a folder every user can enter: initdb and pg_ctl complain when the cwd is unreadable to "postgres".
            WorkingDirectory = "/",
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {exe}");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(exe)} did not finish within 90 s");
        }
        var text = new StringBuilder(output.Result);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}{text}");
        return text.ToString();
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
