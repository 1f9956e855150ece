/*
 * Starts a BackendHost in the test process on broken and working PostgreSQL connection strings and
 * checks what it reports. The failing cases are the rows of Broken: the theory fills in their port
 * placeholders, and StartFailsAsync starts the host, expects an OptionsException and returns it
 * with the captured log. The other two tests take a database from the shared fixture and start a
 * working host, one reading the password from a file, the other searching the trace log for the
 * password.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Npgsql;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Postgres;

/// <summary>
/// Starting the server on PostgreSQL with settings that cannot work: each start fails with a message that
/// says what is wrong and where, and neither the message nor any log line shows the password.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresSettingsTests(PostgresFixture postgres)
{
    /// <summary>
    /// A distinctive text, so finding it in a message or log line can only mean that the password
    /// leaked.
    /// </summary>
    private const string Secret = "hunter2-do-not-print";

    private static int ClosedLoopbackPort()
    {
        // Port 0 asks the system for a free port. The number it chose can be read only after
        // Start, since before that the endpoint still says 0.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port; // closed again on dispose: nothing listens there
    }

    /// <summary>
    /// Locals are disposed in reverse order, so the host stops before its data folder is deleted.
    /// The caller reads the log after that, so lines written while stopping are searched too.
    /// </summary>
    private async Task<(OptionsException Error, LogCapture Logs)> StartFailsAsync(string connection)
    {
        using var folder = new TempFolder();
        var logs = new LogCapture();
        var options = new BackendOptions
        {
            Store = "postgres",
            Connection = connection,
            DataDir = folder.Path,
            Logging = l => l.SetMinimumLevel(LogLevel.Trace).AddProvider(logs),
        };
        options.Identity.SigningKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using var host = new BackendHost(options);
        var error = await Assert.ThrowsAsync<OptionsException>(() => host.StartAsync());
        return (error, logs);
    }

    /// <summary>
    /// Columns: a label, the connection string and a text the error must contain. Ports are known
    /// only at run time, so {closed} and {cluster} stay placeholders here; the last row alone needs
    /// a running cluster.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "unknown keyword", "Host=127.0.0.1;Colour=blue;Password=" + Secret, "Colour" },
        { "port not a number", "Host=127.0.0.1;Port=many;Password=" + Secret, "connection string" },
        { "nothing listens", "Host=127.0.0.1;Port={closed};Database=game;Username=skyhopper;Timeout=3;Password=" + Secret, "game on 127.0.0.1" },
        { "wrong password", "Host=127.0.0.1;Port={cluster};Database=postgres;Username=skyhopper;Password=" + Secret, "password authentication failed" },
    };

    [SkippableTheory]
    [MemberData(nameof(Broken))]
    public async Task A_start_that_cannot_use_the_database_says_why_without_the_password(string name, string connection, string expected)
    {
        _ = name;
        // Has to come before postgres.Cluster is read, which throws instead of skipping when there
        // is no cluster.
        if (connection.Contains("{cluster}", StringComparison.Ordinal)) postgres.SkipIfUnavailable();
        connection = connection.Replace("{closed}", ClosedLoopbackPort().ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (connection.Contains("{cluster}", StringComparison.Ordinal))
            connection = connection.Replace("{cluster}", postgres.Cluster.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

        var (error, logs) = await StartFailsAsync(connection);

        Assert.Contains(expected, error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Secret, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(logs.Lines, line => line.Contains(Secret, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task The_password_can_come_from_a_password_file_instead_of_the_connection_string()
    {
        var full = new NpgsqlConnectionStringBuilder(postgres.NewDatabase());
        using var folder = new TempFolder();
        string passfile = Path.Combine(folder.Path, "pgpass");
        // The pgpass format is host:port:database:user:password, and the first four fields must
        // match the connection for the password to be used.
        File.WriteAllText(passfile, $"127.0.0.1:{full.Port}:{full.Database}:{full.Username}:{full.Password}\n");
        // Access for the owner alone, as PostgreSQL's own client library demands of this file on
        // Unix. Setting a Unix mode throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(passfile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var withoutPassword = new NpgsqlConnectionStringBuilder(full.ConnectionString) { Password = null, Passfile = passfile };

        var options = new BackendOptions { Store = "postgres", Connection = withoutPassword.ConnectionString, DataDir = folder.Path };
        options.Identity.SigningKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using var host = new BackendHost(options);
        await host.StartAsync();
        using var client = new HttpClient { BaseAddress = host.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("readyz")).StatusCode);
    }

    [SkippableFact]
    public async Task A_running_server_never_logs_the_password_it_connects_with()
    {
        string connection = postgres.NewDatabase();
        string password = new NpgsqlConnectionStringBuilder(connection).Password!;
        using var folder = new TempFolder();
        var logs = new LogCapture();
        var options = new BackendOptions
        {
            Store = "postgres",
            Connection = connection,
            DataDir = folder.Path,
            Logging = l => l.SetMinimumLevel(LogLevel.Trace).AddProvider(logs),
        };
        options.Identity.SigningKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        options.Identity.PasswordIterations = 1000;
        // The inner block disposes the host before the log is searched, so its shutdown lines are
        // covered as well.
        await using (var host = new BackendHost(options))
        {
            await host.StartAsync();
            using var client = new HttpClient { BaseAddress = host.BaseAddress };
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("auth/signup/anonymous", null)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("readyz")).StatusCode);
        }
        // Proves that the capture received the server's lines; on an empty log the next check
        // would pass without testing anything.
        Assert.Contains(logs.Lines, line => line.Contains("PostgreSQL store on database", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, line => line.Contains(password, StringComparison.Ordinal));
    }
}
