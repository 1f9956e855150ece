/*
 * Settles the environment name first, because it picks the second JSON file, then layers the
 * sources, binds them over the defaults and completes what is left unset.
 */
namespace SkyHopper.Server;

/// <summary>
/// The standalone server's settings: appsettings.json, then appsettings.{Environment}.json, then environment
/// variables (Server__Store=postgres; ASPNETCORE_URLS too), then the command line, each over the one before.
/// </summary>
public static class ServerSettings
{
    /// <exception cref="OptionsException">A setting has a value of the wrong kind.</exception>
    public static (BackendOptions Options, IConfiguration Configuration) Load(IReadOnlyDictionary<string, string?> commandLine, string? baseDirectory = null)
    {
        baseDirectory ??= AppContext.BaseDirectory;
        // Read by hand because no configuration exists yet: the command line wins, then
        // Server__Environment, ASPNETCORE_ENVIRONMENT and DOTNET_ENVIRONMENT, and last Production.
        string environment = commandLine.TryGetValue("Server:Environment", out var fromArgs) && fromArgs != null ? fromArgs
            : Environment.GetEnvironmentVariable("Server__Environment") ?? Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT")
            ?? Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT") ?? "Production";
        var configuration = new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile("appsettings." + environment + ".json", optional: true)
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddEnvironmentVariables()
            .AddInMemoryCollection(commandLine)
            .Build();

        // Defaults go in before Bind, which replaces only what the Server section sets.
        var options = new BackendOptions { Urls = configuration["urls"] ?? "http://localhost:5080", Environment = environment };
        try
        {
            configuration.GetSection("Server").Bind(options);
        }
        catch (InvalidOperationException e)
        {
            throw new OptionsException("A setting has a value of the wrong kind: " + (e.InnerException?.Message ?? e.Message));
        }
        // Bind may have copied a Server:Environment from a JSON file, too late to choose which
        // files are read; this restores the name that chose them.
        options.Environment = environment;
        // Runs after Bind so that a configured folder wins.
        options.DataDir ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "SkyHopper", "server");
        return (options, configuration);
    }
}
