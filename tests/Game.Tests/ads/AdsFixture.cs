/*
 * Gives the ads tests a manager wired to scripted doubles, plus helpers to build settings, step
 * time, initialise and show. The constructor assigns the settings and doubles inside the creation
 * block, hooks up the state recorders and steps one frame. Tests push their draws onto Random
 * before the step that draws, then read Outcomes and the two state lists.
 */
using Engine;
using Services.Ads;
using SkyHopper.Tests.Hosting;

namespace SkyHopper.Tests.Ads;

/// <summary>An ads manager on a headless runtime with a scripted draw and switched reachability, stepped 1/60 s a frame.</summary>
public sealed class AdsFixture : IDisposable
{
    public const float Dt = 1f / 60;

    /// <summary>
    /// Strict, so a draw that was not pushed does not go unnoticed. Tests that push none turn this
    /// off.
    /// </summary>
    public readonly ScriptedRandom Random = new() { StrictScript = true };
    public readonly Runtime Runtime;
    public readonly AdsManager Manager;
    public readonly SwitchedReachability Reach = new();
    public readonly ScriptedMediationClient Client = new();
    public readonly List<string> Outcomes = [];
    public readonly List<AdState> InterstitialStates = [];
    public readonly List<AdState> RewardedStates = [];

    public AdsFixture(AdsSettings? settings = null, bool reachable = true)
    {
        Runtime = new Runtime(new RuntimeOptions { Random = Random });
        Reach.Set(reachable);
        Runtime.BeginCreation();
        Manager = new SceneObject("Ads").AddComponent<AdsManager>();
        Manager.settings = settings ?? new AdsSettings { AutoStart = false };
        Manager.reachability = Reach;
        Manager.mediationClient = Client;
        Runtime.EndCreation();
        // Attached before the first frame, so states reported during that frame are recorded too.
        Manager.OnInterstitialState.Add(InterstitialStates.Add);
        Manager.OnRewardedState.Add(RewardedStates.Add);
        Runtime.Frame(Dt);
    }

    /// <summary>
    /// A null or empty appId makes an entry that the manager leaves out of its providers.
    /// </summary>
    public static AdsSettings.ProviderData Entry(Provider kind, float weight, string? appId = "app-key") =>
        new() { provider = kind, defaultProbability = weight, Android = new AdProviderID { AppID = appId } };

    public static AdsSettings Settings(params AdsSettings.ProviderData[] entries) => new() { AutoStart = false, providers = [.. entries] };

    /// <summary>Steps frames for the given real seconds.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < frames; i++) Runtime.Frame(Dt);
    }

    /// <summary>Initialises the manager and waits until it says so (each provider costs 100 ms).</summary>
    public void InitAndWait(bool preloadInterstitial, bool preloadRewarded)
    {
        Manager.Init(preloadInterstitial, preloadRewarded);
        // One 100 ms step per provider, one spare, and a 0.05 s margin: two providers wait 0.35 s.
        // Draws for the requested preloads happen in this time, so push them before calling.
        Run(0.1f * (Manager.providers.Count + 1) + 0.05f);
        Assert.True(Manager.isInitialized);
    }

    /// <summary>
    /// Records lines such as "a shown True" or "a failed NoAds", so a test sees which caller was
    /// answered as well as how.
    /// </summary>
    public void Show(AdType type, string who) =>
        Manager.ShowAd(type, ok => Outcomes.Add(who + " shown " + ok), why => Outcomes.Add(who + " failed " + why));

    public void Dispose() => Runtime.Dispose();
}
