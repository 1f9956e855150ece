namespace SkyHopper.Hosting;

/// <summary>
/// Where analytics events go: an event name and its parameters, kept until <see cref="Flush"/> sends them
/// in one batch. Recording never fails the game and never blocks the frame. Implementations:
/// <see cref="NoAnalyticsSink"/>; the batching client of the game's backend replaces it.
/// </summary>
public interface IAnalyticsSink
{
    string Description { get; }

    void Record(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters);

    /// <summary>Sends what has been recorded (at a batch's size, on focus loss and at quit).</summary>
    void Flush();
}
