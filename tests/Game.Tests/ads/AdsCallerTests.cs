using Engine;
using SkyHopper.Hosting;
using SkyHopper.Tests.Hosting;

namespace SkyHopper.Tests.Ads;

public sealed class AdsCallerTests : IDisposable
{
    private readonly Runtime _runtime;
    private readonly ScriptedAdNetwork _network;
    private readonly AdsCallerSingleton _ads;
    private readonly List<string> _messages = [];

    public AdsCallerTests()
    {
        _runtime = new Runtime();
        _network = new ScriptedAdNetwork(_runtime.MainThread);
        _runtime.BeginCreation();
        _ads = new SceneObject("AdsCaller").AddComponent<AdsCallerSingleton>();
        _ads.network = _network;
        _runtime.EndCreation();
        EventsController.AddListener(EventsType.ResumeGameFromAds, OnResume);
        EventsController.AddListener<int>(EventsType.AddCoinInt, OnCoins);
        _runtime.Frame(1f / 60);
    }

    private void OnResume() => _messages.Add("ResumeGameFromAds");
    private void OnCoins(int n) => _messages.Add("AddCoinInt " + n);

    public void Dispose()
    {
        EventsController.RemoveListener(EventsType.ResumeGameFromAds, OnResume);
        EventsController.RemoveListener<int>(EventsType.AddCoinInt, OnCoins);
        _runtime.Dispose();
    }

    private static AdNetworkEvent Rewarded(AdNetworkEventKind kind) => new(AdFormat.RewardedVideo, kind);

    [Fact]
    public void A_revive_video_watched_to_its_reward_revives_the_cat_once_the_report_reaches_the_main_thread()
    {
        _network.IsRewardedVideoAvailable = true;
        _ads.ResumeGameFromAds();
        Assert.Equal(["ShowRewardedVideo"], _network.Calls);

        _network.ReportFromAnotherThread(Rewarded(AdNetworkEventKind.Opened), Rewarded(AdNetworkEventKind.Rewarded), Rewarded(AdNetworkEventKind.Closed));
        Assert.Empty(_messages);
        _runtime.Frame(1f / 60);
        Assert.Equal(["ResumeGameFromAds"], _messages);
    }

    [Theory]
    [InlineData(AdNetworkEventKind.Closed)]      // closed before the reward
    [InlineData(AdNetworkEventKind.ShowFailed)]
    public void A_video_closed_early_or_failed_earns_nothing(AdNetworkEventKind end)
    {
        _network.IsRewardedVideoAvailable = true;
        _ads.ResumeGameFromAds();
        _network.ReportFromAnotherThread(Rewarded(AdNetworkEventKind.Opened), Rewarded(end));
        _runtime.Frame(1f / 60);
        Assert.Empty(_messages);
    }

    [Fact]
    public void Without_a_video_nothing_is_shown_and_nothing_is_called_back()
    {
        _ads.ResumeGameFromAds();
        _ads.GetCoinFromAds();
        _runtime.Frame(1f / 60);
        Assert.Empty(_network.Calls);
        Assert.Empty(_messages);
    }

    [Fact]
    public void An_interstitial_is_shown_when_ready_and_asked_to_load_when_not()
    {
        _ads.InitAds();
        _network.IsInterstitialReady = true;
        _ads.InitAds();
        Assert.Equal(["LoadInterstitial", "ShowInterstitial"], _network.Calls);
        Assert.Equal(2, _ads.interstitialsAsked);
    }

    [Fact]
    public void Start_up_starts_the_network_once_with_the_games_key()
    {
        _ads.Init();
        _ads.Init();
        Assert.Equal(["Start " + AdsCallerSingleton.AppKey], _network.Calls);
    }

    [Fact]
    public void A_disabled_caller_no_longer_hears_the_network()
    {
        _network.IsRewardedVideoAvailable = true;
        _ads.ResumeGameFromAds();
        _ads.Enabled = false;
        _network.ReportFromAnotherThread(Rewarded(AdNetworkEventKind.Rewarded), Rewarded(AdNetworkEventKind.Closed));
        _runtime.Frame(1f / 60);
        Assert.Empty(_messages);
    }
}
