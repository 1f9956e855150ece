using System.Diagnostics;
using System.Net;
using SkyHopper.Hosting;
using SkyHopper.Scenes.Screens;
using SkyHopper.Server;

namespace SkyHopper.Tests.Ads;

/// <summary>
/// A rewarded video the player stopped waiting for (the offer came back after the caller's wait) may still
/// be filled by the network a while later. By then the player may be in the next run: the full-screen ad
/// must not come up over a run in play and hold it. The house-ad client fills from a real backend on
/// loopback, through a door the test keeps shut (503) until it chooses, and on a clock the test moves.
/// </summary>
public sealed class LateVideoTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-late-video-" + Guid.NewGuid().ToString("N"));
    private BackendHost _host = null!;
    private HouseAdsMediationClient? _client;
    private HouseAdScreen? _screen;
    private readonly Door _door = new();
    private readonly MovedClock _clock = new();

    /// <summary>The backend behind a door: shut, every request is answered 503 without reaching it.</summary>
    private sealed class Door() : DelegatingHandler(new HttpClientHandler())
    {
        public volatile bool Shut = true;
        /// <summary>Rewarded fills let through.</summary>
        public int Fills;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (Shut) return Task.FromResult(new HttpResponseMessage(HttpStatusCode.ServiceUnavailable));
            if (request.RequestUri!.PathAndQuery.Contains("/fill?format=rewarded", StringComparison.Ordinal)) Interlocked.Increment(ref Fills);
            return base.SendAsync(request, cancellationToken);
        }
    }

    private sealed class MovedClock : TimeProvider
    {
        private long _ticks = DateTimeOffset.UnixEpoch.AddYears(56).Ticks;
        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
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
                return _client = new HouseAdsMediationClient(_host.BaseAddress, adScreen, _clock, _door);
            },
            alsoBuild: _ => _screen = HouseAdScreen.Build(new RecordingBrowser(), _host.BaseAddress, adScreen));
    }


    [Fact]
    public async Task A_video_filled_after_the_offer_was_given_up_does_not_come_up_over_the_next_run()
    {
        using var f = Game();
        var states = new List<Services.Ads.AdState>();
        f.Manager.OnRewardedState.Add(s => states.Add(s));
        // The client's first fetch (at its start) is refused; its answer reaches the network's state before the player asks.
        await f.Until(() => f.Manager.GetState(Services.Ads.AdType.RewardedVideo) == Services.Ads.AdState.NoAds, "the first fetch's answer");
        f.PlayAndLose();
        f.Revive.Video.Press();
        f.Run(AdsCallerSingleton.GiveUpSeconds + 0.3f);
        Assert.Equal(RewardedRequestState.None, f.Ads.rewardedState);
        Assert.Equal(1, f.Ads.rewardedGivenUp);

        // The player declines, leaves the summary and plays again.
        f.Revive.Decline.Press();
        f.Summary.Ok.Press();
        f.Game.PlayButton();
        f.Runtime.Frame(RewardedOffersFixture.Dt);
        Assert.True(f.Game.gamePlayed);

        // The network comes back: the next question about a video fills one.
        _door.Shut = false;
        _clock.Advance(HouseAdsMediationClient.RetryAfter + TimeSpan.FromSeconds(1));
        await f.Until(() => _screen!.Overlay.Current != null || _client!.IsRewardedVideoAvailable(), "the late fill");
        Assert.Equal(1, _door.Fills);
        f.Run(1f);

        Assert.Null(_screen!.Overlay.Current);
        Assert.True(f.Game.gamePlayed);                     // the run goes on
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
        Assert.Empty(f.Messages);
        Assert.DoesNotContain(Services.Ads.AdState.Showing, states);
        // Nobody saw it: the video is kept, and the next offer pressed shows it at once.
        Assert.True(_client!.IsRewardedVideoAvailable());
        f.Game.LoseGame();
        f.Runtime.Frame(RewardedOffersFixture.Dt);
        f.Revive.Video.Press();
        await f.Until(() => _screen.Overlay.Current != null, "the kept video on screen");
        Assert.Equal(RewardedRequestState.Showing, f.Ads.rewardedState);
    }
}
