namespace Services.Ads;

/// <summary>
/// One ad network behind the manager's capability interfaces. Made by the manager from its settings
/// entry; reports every state it announces through <see cref="AdsManager.InvokeOnInterstitial"/> and
/// <see cref="AdsManager.InvokeOnRewardedVideo"/>, on the main thread.
/// </summary>
public abstract class AdProviderBase(AdsManager manager, AdProviderID ids, float probability) : IProvider
{
    protected readonly AdsManager manager = manager;
    protected readonly AdProviderID ids = ids ?? new AdProviderID();
    protected float probability = probability;

    public abstract Provider provider { get; }

    /// <summary>The kind's name, "IronSource" and so on.</summary>
    public virtual string Name => provider.ToString();

    public abstract bool IsInialized { get; }

    public abstract void Initialize();

    public virtual float GetProbability() => probability;

    public virtual void SetProbability(float value) => probability = value;

    public virtual AdProviderBase This() => this;

    /// <summary>This network can put ads on screen here; one that cannot takes no part in the manager's draws.</summary>
    public virtual bool CanShowAds => true;

    /// <summary>For the placeholders: whether they act as themselves (see <see cref="AdsSettings.PlaceholdersFinishShows"/>).</summary>
    protected bool PlaceholderActs => manager.settings?.PlaceholdersFinishShows ?? true;

    /// <summary>The device can reach the network (the manager's reachability says so).</summary>
    protected bool Reachable => manager.IsConnectedToInternet();

    /// <summary>The text each provider composes when it starts, for the manager's silent log.</summary>
    protected string InitText(bool initialised) => Name + " Init = " + (initialised ? "True" : "False");
}
