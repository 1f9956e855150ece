namespace SkyHopper.Hosting;

/// <summary>No analytics: events are dropped as they come; nothing is stored or sent.</summary>
public sealed class NoAnalyticsSink : IAnalyticsSink
{
    public string Description => "no analytics sink configured; events are dropped";

    public void Record(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters) => ArgumentException.ThrowIfNullOrEmpty(eventName);

    public void Flush() { }
}
