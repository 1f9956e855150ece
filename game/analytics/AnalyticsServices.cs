namespace ZEL.Services;

/// <summary>The four analytics services the hub fans out to, as the composition root hands them over.</summary>
public sealed class AnalyticsServices(IEngineAnalyticsService engine, IAppAnalyticsService appAnalytics, IAppEventsService appEvents, IAttributionService attribution)
{
    public IEngineAnalyticsService Engine { get; } = engine;
    public IAppAnalyticsService AppAnalytics { get; } = appAnalytics;
    public IAppEventsService AppEvents { get; } = appEvents;
    public IAttributionService Attribution { get; } = attribution;

    /// <summary>Called once per game event before it is handed to the services (the batching clients number it).</summary>
    public Action? EventStarting { get; init; }

    /// <summary>Asks the services to send what they hold (focus lost); never waits.</summary>
    public Action? FlushRequested { get; init; }
}
