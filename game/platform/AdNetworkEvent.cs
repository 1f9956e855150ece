namespace SkyHopper.Hosting;

/// <summary>The two kinds of full-screen ad a network serves.</summary>
public enum AdFormat { Interstitial, RewardedVideo }

/// <summary>What an ad network reports about one of its ads.</summary>
public enum AdNetworkEventKind
{
    /// <summary>An interstitial finished loading.</summary>
    Ready,
    /// <summary>A load failed; <see cref="AdNetworkEvent.Description"/> says why.</summary>
    LoadFailed,
    Opened,
    /// <summary>The ad was closed (for a rewarded video: after <see cref="Rewarded"/> when it was earned).</summary>
    Closed,
    ShowFailed,
    Clicked,
    /// <summary>A rewarded video was watched far enough to earn its reward.</summary>
    Rewarded,
    /// <summary>Rewarded videos became available or ran out (<see cref="AdNetworkEvent.Available"/>).</summary>
    AvailabilityChanged,
}

/// <summary>One report of an ad network. <paramref name="Code"/> and <paramref name="Description"/> carry a failure.</summary>
public sealed record AdNetworkEvent(AdFormat Format, AdNetworkEventKind Kind, int Code = 0, string Description = "", bool Available = false);
