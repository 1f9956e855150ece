using System.Reflection;

namespace SkyHopper.Server;

/// <summary>The default rules and remote configuration, carried inside the assembly (server/Defaults/).</summary>
public static class DefaultFiles
{
    public static string Read(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("SkyHopper.Server.Defaults." + name)
            ?? throw new InvalidOperationException("The default file " + name + " is missing from the build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
