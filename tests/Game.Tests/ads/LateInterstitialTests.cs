using System.Diagnostics;
using Services.Ads;
using SkyHopper.Hosting;
using SkyHopper.Scenes.Screens;
using SkyHopper.Server;

namespace SkyHopper.Tests.Ads;

/// <summary>
/// The third game over's interstitial, from a backend that is slow to fill it: once the game's give-up
/// (<see cref="GameAdsSettings.InterstitialGiveUpSeconds"/>, counted on the game's clock) has passed, the
/// request is over, and the ad that arrives later does not come up over the next run; it is kept, and the
/// next interstitial shows it at once. The house-ad client fills from a real backend on loopback, through a
/// door that holds interstitial fills until the test lets them through.
/// </summary>
public sealed class LateInterstitialTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-late-interstitial-" + Guid.NewGuid().ToString("N"));
    private BackendHost _host = null!;
    private HouseAdsMediationClient? _client;
    private HouseAdScreen? _screen;
    private readonly SlowDoor _door = new();

    /// <summary>The backend behind a door that keeps interstitial fills waiting until <see cref="Open"/>.</summary>
    private sealed class SlowDoor() : DelegatingHandler(new HttpClientHandler())
    {
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Held;

        public void Open() => _open.TrySetResult();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri!.PathAndQuery.Contains("/fill?format=interstitial", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref Held);
                await _open.Task.WaitAsync(cancellationToken);
            }
            return await base.SendAsync(request, cancellationToken);
        }
    }

    public async Task InitializeAsync()
    {
        var options = new BackendOptions { DataDir = Path.Combine(_folder, "server"), Urls = "http://127.0.0.1:0" };
        options.Identity.PasswordIterations = 1000;
        _host = new BackendHost(options);
        await _host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _door.Open();
        _client?.Dispose();
        _door.Dispose();
        await _host.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private RewardedOffersFixture Game()
    {
        SceneHouseAdScreen? adScreen = null;
        return new RewardedOffersFixture(
            network: rt =>
            {
                adScreen = new SceneHouseAdScreen(rt.MainThread);
                return _client = new HouseAdsMediationClient(_host.BaseAddress, adScreen, TimeProvider.System, _door);
            },
            alsoBuild: _ => _screen = HouseAdScreen.Build(new RecordingBrowser(), _host.BaseAddress, adScreen));
    }


    /// <summary>A run lost, the revive declined: the summary opens (the run controller asks for the interstitial here every third time).</summary>
    private static void LoseARun(RewardedOffersFixture f)
    {
        f.PlayAndLose();
        f.Revive.Decline.Press();
        f.Runtime.Frame(RewardedOffersFixture.Dt);
    }

    [Fact]
    public async Task An_interstitial_filled_after_its_give_up_does_not_come_up_over_the_next_run_and_is_kept_for_the_next_one()
    {
        Assert.True(GameAdsSettings.Create().InterstitialGiveUpSeconds > 0f);
        using var f = Game();
        var states = new List<AdState>();
        f.Manager.OnInterstitialState.Add(states.Add);
        await f.Until(() => _door.Held > 0, "the preload's fill at the door");
        for (int i = 0; i < 3; i++)
        {
            LoseARun(f);
            if (i < 2) f.Summary.Ok.Press();
        }
        Assert.Equal(1, f.Ads.interstitialsAsked);
        Assert.Equal(AdState.Loading, f.Manager.GetState(AdType.Interstitial));

        // The game's clock runs on (the fill is held, whatever the wall clock does): no answer yet just short of the give-up…
        f.Run(GameAdsSettings.InterstitialGiveUpSeconds - 0.2f);
        Assert.DoesNotContain(AdState.NoAds, states);
        // …and the request is over just past it, with no ad.
        f.Run(0.3f);
        Assert.Equal([AdState.NoAds], states);
        Assert.True(f.Log.Contains("no interstitial loaded within 3.0 s"), "the give-up is logged");

        // The player leaves the summary and plays again; then the slow fill arrives.
        f.Summary.Ok.Press();
        f.Game.PlayButton();
        f.Runtime.Frame(RewardedOffersFixture.Dt);
        Assert.True(f.Game.gamePlayed);
        _door.Open();
        await f.Until(() => _client!.IsInterstitialReady() && f.Manager.GetState(AdType.Interstitial) == AdState.Ready, "the late fill");
        f.Run(1f);
        Assert.Null(_screen!.Overlay.Current);
        Assert.True(f.Game.gamePlayed);                     // the run goes on
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
        Assert.DoesNotContain(AdState.Showing, states);

        // Nobody saw it: the next game over's interstitial shows it at once.
        f.Ads.InitAds();
        await f.Until(() => _screen.Overlay.Current != null, "the kept interstitial on screen");
        Assert.Contains(AdState.Showing, states);
    }
}
