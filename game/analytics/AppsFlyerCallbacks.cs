using System.Text.Json;

namespace ZEL.Services;

/// <summary>Receives the attribution service's conversion callbacks: each passes its name and text to the service's log helper; no game state changes.</summary>
public sealed class AppsFlyerCallbacks : Engine.Behaviour, IConversionListener
{
    /// <summary>The service whose log helper the callbacks write to (set when the module makes this component).</summary>
    public IAttributionService? Service { get; set; }

    public void onConversionDataSuccess(string conversionData)
    {
        Service?.AFLog("onConversionDataSuccess", conversionData);
        // Parsed as the service's key-value map and then not used; a text that is not such a map is only logged.
        _ = ParseMap(conversionData);
    }

    public void onConversionDataFail(string error) => Service?.AFLog("onConversionDataFail", error);

    public void onAppOpenAttribution(string attributionData) => Service?.AFLog("onAppOpenAttribution", attributionData);

    public void onAppOpenAttributionFailure(string error) => Service?.AFLog("onAppOpenAttributionFailure", error);

    internal static Dictionary<string, object?>? ParseMap(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, object?>>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
