using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Services.Ads;
using SkyHopper.Hosting;
using SkyHopper.Scenes.Screens;
using SkyHopper.Server;
using SkyHopper.Tests.Support;

namespace SkyHopper.Tests.Ads;

/// <summary>
/// The whole path of a house ad with a real backend on loopback: the manager asks the mediation
/// provider, the client fills from the backend and presents to the scene's ad screen, the full-screen
/// view is up for as long as the test steps it (1/60 s frames) and is closed by a press on its button;
/// the caller hears the outcome, and the backend counts the impression and any click.
/// </summary>
public sealed class HouseAdScreenBackendTests : IAsyncLifetime
{
    // The real service on loopback, fresh for each test (the counts it reports start at zero).
    private readonly LoopbackBackend _backend = new();
    private BackendHost _host => _backend.Host;

    public Task InitializeAsync() => _backend.InitializeAsync();

    public Task DisposeAsync() => _backend.DisposeAsync();

    private sealed class Game : IDisposable
    {
        public readonly AdsFixture Ads;
        public readonly HouseAdsMediationClient Client;
        public readonly HouseAdScreen Screen;
        public readonly RecordingBrowser Browser = new();

        public Game(Uri backend)
        {
            Ads = new AdsFixture(AdsFixture.Settings(AdsFixture.Entry(Provider.IronSource, 1f)));
            Ads.Random.StrictScript = false;
            var adScreen = new SceneHouseAdScreen(Ads.Runtime.MainThread);
            Client = new HouseAdsMediationClient(backend, adScreen, TimeProvider.System);
            Ads.Manager.mediationClient = Client;
            Ads.Runtime.BeginCreation();
            Screen = HouseAdScreen.Build(Browser, backend, adScreen);
            Ads.Runtime.EndCreation();
            Ads.Runtime.Frame(AdsFixture.Dt);
        }

        /// <summary>Steps frames (with a short real pause, for the worker threads) until the condition holds.</summary>
        public async Task Until(Func<bool> done, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for " + what + "; outcomes: " + string.Join(", ", Ads.Outcomes));
                Ads.Runtime.Frame(AdsFixture.Dt);
                await Task.Delay(2);
            }
        }

        public void Press(Button button)
        {
            var rt = Ads.Runtime;
            rt.Ui.UpdateLayout();
            var image = button.SceneObject.GetComponent<Image>()!;
            Assert.Same(image, rt.Ui.HitTest(image.ScreenRect.Center));
            rt.Input.Click(image.ScreenRect.Center);
            rt.Frame(AdsFixture.Dt);
            rt.Frame(AdsFixture.Dt);
        }

        public void Dispose()
        {
            Ads.Dispose();
            Client.Dispose();
        }
    }

    private async Task<(long impressions, long clicks)> Counted(string creative, long impressions, long clicks)
    {
        using var http = new HttpClient { BaseAddress = _host.BaseAddress };
        var clock = Stopwatch.StartNew();
        (long, long) last = (-1, -1);
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            var rows = JsonNode.Parse(await http.GetStringAsync("ads/v1/report"))!.AsArray();
            var row = rows.Single(r => (string)r!["creative"]! == creative)!;
            last = ((long)row["impressions"]!, (long)row["clicks"]!);
            if (last == (impressions, clicks)) return last;
            await Task.Delay(10);
        }
        return last;
    }

    [Theory]
    [InlineData(2.0f, false)]                 // closed during the count: skipped, no reward
    [InlineData(5.2f, true)]                  // closed after it: the reward reaches the caller
    public async Task A_rewarded_house_ad_pays_only_when_its_count_has_run_out(float closeAfter, bool rewarded)
    {
        using var game = new Game(_host.BaseAddress);
        game.Ads.InitAndWait(false, true);
        await game.Until(game.Client.IsRewardedVideoAvailable, "a rewarded fill");

        game.Ads.Show(AdType.RewardedVideo, "revive");
        await game.Until(() => game.Screen.Overlay.Current != null, "the ad on screen");
        var ad = game.Screen.Overlay.Current!;
        Assert.True(ad.Rewarded);
        game.Ads.Run(closeAfter);             // the count is on real frame time; nothing answers meanwhile
        Assert.Empty(game.Ads.Outcomes);
        game.Press(game.Screen.Close);
        await game.Until(() => game.Ads.Outcomes.Count > 0, "the caller's answer");

        Assert.Equal(["revive shown " + rewarded], game.Ads.Outcomes);
        Assert.Contains(rewarded ? AdState.Finished : AdState.Skipped, game.Ads.RewardedStates);
        Assert.Equal((1L, 0L), await Counted(ad.Creative, 1, 0));
    }

    [Fact]
    public async Task A_click_on_an_interstitial_opens_the_store_link_and_the_backend_counts_it()
    {
        using var game = new Game(_host.BaseAddress);
        game.Ads.InitAndWait(true, false);
        game.Ads.Show(AdType.Interstitial, "between runs");
        await game.Until(() => game.Screen.Overlay.Current != null, "the ad on screen");
        var ad = game.Screen.Overlay.Current!;
        Assert.False(ad.Rewarded);

        game.Press(game.Screen.CallToAction);
        Assert.Equal([ad.Link], game.Browser.Opened);
        Assert.StartsWith("http", ad.Link, StringComparison.Ordinal);
        game.Ads.Run(3.1f);
        game.Press(game.Screen.Close);
        await game.Until(() => game.Ads.Outcomes.Count > 0, "the caller's answer");

        Assert.Equal(["between runs shown True"], game.Ads.Outcomes);
        Assert.Equal((1L, 1L), await Counted(ad.Creative, 1, 1));
    }

    [Fact]
    public async Task With_no_ad_view_in_the_scene_nothing_is_counted_and_the_ad_is_kept_for_the_next_show()
    {
        using var game = new Game(_host.BaseAddress);
        game.Ads.Runtime.Destroy(game.Screen.Canvas.SceneObject);   // the view is gone, the ad screen remains
        game.Ads.InitAndWait(false, true);
        await game.Until(game.Client.IsRewardedVideoAvailable, "a rewarded fill");

        game.Ads.Show(AdType.RewardedVideo, "coins");
        await game.Until(() => game.Ads.Outcomes.Count > 0, "the caller's answer");
        Assert.Equal(["coins failed NoAds"], game.Ads.Outcomes);
        Assert.True(game.Client.IsRewardedVideoAvailable());
        using var http = new HttpClient { BaseAddress = _host.BaseAddress };
        var rows = JsonNode.Parse(await http.GetStringAsync("ads/v1/report"))!.AsArray();
        Assert.All(rows, r => Assert.Equal(0L, (long)r!["impressions"]!));
    }
}
