using SkyHopper.Server;
using SkyHopper.Server.Rules;

// The standalone server: `dotnet run --project server -- --help`. Bad options, settings or files exit with 2.
var parsed = ServerCommandLine.Parse(args);
if (parsed.Settings is not { } overrides) return parsed.ExitCode;
try
{
    var (options, configuration) = ServerSettings.Load(overrides);
    // Console lines; Logging:Console:FormatterName picks "simple" (the default here), "json" or "systemd".
    options.Logging = logging => logging.AddConfiguration(configuration.GetSection("Logging")).AddConsole();
    await using var host = new BackendHost(options) { UseConsoleLifetime = true };
    await host.StartAsync();
    await host.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is OptionsException or RulesException)
{
    Console.Error.WriteLine(e.Message);
    return ServerCommandLine.UsageError;
}
