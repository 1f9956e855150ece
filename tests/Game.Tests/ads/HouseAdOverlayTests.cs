/*
 * Drives the house-ad view with nothing around it but a runtime, a recording browser and, for
 * icons, a small loopback web server. A test puts an ad up through Present, moves time with
 * Seconds or Press, and reads what the ad reported from _answers, which Recorder fills in the
 * order the callbacks come. The ad's time moves when a frame is stepped, so Present, Press and
 * Until also use up some of its count, and the margins in the tests allow for that. The icon tests
 * mix those frames with short real pauses, because the pictures arrive from other threads.
 */
using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.Hosting;
using SkyHopper.Scenes.Screens;

namespace SkyHopper.Tests.Ads;

/// <summary>
/// The full-screen house ad on its own headless runtime, stepped 1/60 s a frame and worked with real
/// pointer presses: the interstitial's close lock, the rewarded video's count, the click, and what it
/// holds of the game while it is up.
/// </summary>
public sealed class HouseAdOverlayTests : IDisposable
{
    private const float Dt = 1f / 60;
    private readonly Runtime _rt;
    private readonly HouseAdScreen _screen;
    private readonly SceneHouseAdScreen _adScreen;
    private readonly RecordingBrowser _browser = new();
    private readonly List<string> _answers = [];

    private static readonly HouseAd Interstitial = new("cat-tower", false, "Cat Tower", "", "https://store.example/cat-tower", 3, 0);
    private static readonly HouseAd Rewarded = new("moon-jump", true, "Moon Jump", "", "https://store.example/moon-jump", 5, 5);

    /// <summary>
    /// The view is built between BeginCreation and EndCreation, and one frame is stepped so that it
    /// stands before a test presents anything. The same ad screen object goes to Build and to the
    /// tests: it is the link by which a presented ad reaches this view. The loopback address is the
    /// base that relative icon paths are resolved against.
    /// </summary>
    public HouseAdOverlayTests()
    {
        _rt = new Runtime();
        _adScreen = new SceneHouseAdScreen(_rt.MainThread);
        _rt.BeginCreation();
        _screen = HouseAdScreen.Build(_browser, new Uri("http://127.0.0.1:1/"), _adScreen);
        _rt.EndCreation();
        _rt.Frame(Dt);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Each callback adds one entry, so comparing the whole list checks the order of the answers
    /// and also that none came twice.
    /// </summary>
    private HouseAdShow Recorder() => new(
        shown: () => _answers.Add("shown"),
        clicked: () => _answers.Add("clicked"),
        closed: watched => _answers.Add("closed " + watched),
        notShown: why => _answers.Add("not shown: " + why));

    /// <summary>
    /// Rounded to whole frames, so a float quotient just under a whole number does not lose one:
    /// 2.85 s is 171 frames and 0.2 s is 12.
    /// </summary>
    private void Seconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) _rt.Frame(Dt);
    }

    /// <summary>A press and release where the button is, as a player's; false when something else is on top there.</summary>
    private bool Press(Button button)
    {
        // The button's rectangle is read just below, so the layout has to be current first.
        _rt.Ui.UpdateLayout();
        var image = button.SceneObject.GetComponent<Image>()!;
        // An inactive button is the one case that gives false, and no frame is stepped for it. A
        // press that another layer takes still returns true, so callers also check what the press
        // did.
        if (!button.SceneObject.ActiveInHierarchy) return false;
        _rt.Input.Click(image.ScreenRect.Center);
        // The click is worked off in these two frames before the caller asserts; they count
        // towards the ad's time as well.
        _rt.Frame(Dt);
        _rt.Frame(Dt);
        return true;
    }

    private void Present(HouseAd ad)
    {
        _adScreen.Present(ad, Recorder());  // from the test thread, as the client does from its worker
        _rt.Frame(Dt);
        // Stops the test here if the ad did not go up, for instance because another one still
        // holds the view.
        Assert.Same(ad, _screen.Overlay.Current);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_for_three_seconds_then_its_close_button_closes_it()
    {
        Present(Interstitial);
        Assert.Equal(["shown"], _answers);
        Assert.True(_screen.Canvas.Enabled);

        // With the frame stepped in Present this makes 172 frames, about 2.87 s, just short of the
        // lock's end.
        Seconds(2.85f);
        Assert.False(_screen.Close.SceneObject.ActiveInHierarchy, "no close button before 3 s");
        Assert.False(Press(_screen.Close));
        _rt.Input.Click(new System.Numerics.Vector2(_rt.ScreenWidth - 20, 20));   // where it will be: the layer takes it
        _rt.Frame(Dt);
        // Calls the handler directly, which shows that the lock is kept by the overlay itself and
        // not just by hiding the button.
        _screen.Overlay.OnClose();            // and a call that slips past the hidden button changes nothing either
        Assert.Same(Interstitial, _screen.Overlay.Current);
        Assert.Equal(["shown"], _answers);

        // 1 + 171 + 1 + 12 frames make 185, about 3.08 s, so the lock has run out.
        Seconds(0.2f);                        // 3.1 s up
        Assert.True(_screen.Close.SceneObject.ActiveInHierarchy);
        Assert.True(Press(_screen.Close));
        Assert.Equal(["shown", "closed True"], _answers);
        Assert.Null(_screen.Overlay.Current);
        Assert.False(_screen.Canvas.Enabled);
    }

    /// <summary>
    /// The press adds two frames after the chosen time, and the cases leave room for them: 4.8 s is
    /// 288 frames, with Present's and the press's 291, or 4.85 s, still under five.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(4.8f, false)]                 // the last fraction of the count still earns nothing
    [InlineData(5.1f, true)]
    [InlineData(12f, true)]
    public void A_rewarded_video_earns_its_reward_only_when_closed_after_its_five_seconds(float closeAfter, bool watched)
    {
        Present(Rewarded);
        Assert.True(_screen.Close.SceneObject.ActiveInHierarchy, "a rewarded video may be closed at any time");
        Seconds(closeAfter);
        Assert.Equal(watched, _screen.Overlay.RewardEarned);
        Assert.True(Press(_screen.Close));
        Assert.Equal(["shown", "closed " + watched], _answers);
        Assert.Null(_screen.Overlay.Current);
    }

    [Fact]
    public void The_rewarded_count_shows_the_seconds_left_then_the_reward()
    {
        Present(Rewarded);
        var label = _screen.Overlay.countdownLabel!;
        var number = _screen.Overlay.countdownNumber!;
        var seen = new List<string>();
        // Six seconds of frames cover the five-second count and one second after it. A text is
        // noted when it differs from the last one, so a number that jumped back would add an entry
        // and fail the comparison.
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            // The number's object is hidden once the reward is earned, which leaves the bare key
            // as the last entry.
            string now = label.key + (number.SceneObject.ActiveInHierarchy ? " " + number.Value : "");
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            _rt.Frame(Dt);
        }
        Assert.Equal(["ad.rewardIn 5", "ad.rewardIn 4", "ad.rewardIn 3", "ad.rewardIn 2", "ad.rewardIn 1", "ad.rewardEarned"], seen);
        Assert.Equal("Reward earned!", label.text!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]                       // a browser that could not open it: still one click, the ad stays
    public void A_click_on_the_creative_opens_its_store_link_and_is_reported_once(bool browserOpens)
    {
        _browser.Answer = browserOpens;
        Present(Interstitial);
        // Both the creative and the button open the link, so the browser sees two addresses while
        // the callback reports a single click.
        Assert.True(Press(_screen.Creative));
        Assert.True(Press(_screen.CallToAction));
        Assert.Equal(["https://store.example/cat-tower", "https://store.example/cat-tower"], _browser.Opened);
        Assert.Equal(["shown", "clicked"], _answers);
        Assert.Same(Interstitial, _screen.Overlay.Current);  // the ad stays up until closed
        Seconds(3.1f);
        Press(_screen.Close);
        Assert.Equal(["shown", "clicked", "closed True"], _answers);
    }

    [Fact]
    public void While_up_it_holds_the_world_and_the_run_and_takes_every_press_then_gives_them_back()
    {
        // The run is made live before the ad comes, so that there is something for the ad to stop
        // and later give back.
        var run = RunState.Current;
        run.Live = true;
        _rt.BeginCreation();
        var below = ScreenKit.Canvas("Below", 10);
        var steering = UiFactory.Button(below.Transform, "Steering", Color.Clear);
        // The button fills its canvas, so a press anywhere that the ad lets through would raise
        // the count. The press before the ad proves that the button works at all.
        steering.SceneObject.GetComponent<RectTransform>()!.Fill();
        int steered = 0;
        steering.Clicked += () => steered++;
        _rt.EndCreation();
        _rt.Frame(Dt);
        Assert.True(Press(steering));
        Assert.Equal(1, steered);

        Present(Interstitial);
        Assert.Equal(0f, _rt.Time.TimeScale);
        Assert.False(run.Live);
        double before = _rt.Time.GameTime;
        _rt.Input.Click(new System.Numerics.Vector2(_rt.ScreenWidth * 0.2f, _rt.ScreenHeight * 0.8f));
        Seconds(1f);
        Assert.Equal(1, steered);             // the layer took the press
        Assert.Equal(before, _rt.Time.GameTime);  // the world's clock stood still

        // The close lock runs out although the time scale is 0: 1 + 60 + 132 frames are about 3.2
        // s of frame time, which the scale does not hold back.
        Seconds(2.2f);
        Press(_screen.Close);
        Assert.Equal(1f, _rt.Time.TimeScale);
        Assert.True(run.Live);
        Assert.True(Press(steering));
        Assert.Equal(2, steered);
    }

    [Fact]
    public void A_second_ad_while_one_is_up_and_an_ad_with_no_view_are_answered_as_not_shown()
    {
        Present(Interstitial);
        var second = new List<string>();
        // The refused ad answers into a list of its own, so its answer cannot be mistaken for one
        // from the ad that is up.
        _adScreen.Present(Rewarded, new HouseAdShow(() => second.Add("shown"), () => { }, w => second.Add("closed"), why => second.Add(why)));
        _rt.Frame(Dt);
        Assert.Equal([SceneHouseAdScreen.Refused], second);
        Assert.Same(Interstitial, _screen.Overlay.Current);

        // This ad screen was not passed to HouseAdScreen.Build, so it has no view to show anything
        // on.
        var empty = new SceneHouseAdScreen(_rt.MainThread);
        second.Clear();
        empty.Present(Rewarded, new HouseAdShow(() => second.Add("shown"), () => { }, w => second.Add("closed"), why => second.Add(why)));
        _rt.Frame(Dt);
        Assert.Equal([SceneHouseAdScreen.NoView], second);
    }

    [Fact]
    public void An_ad_up_when_its_scene_goes_ends_unwatched_and_gives_the_clock_back()
    {
        Present(Rewarded);
        // Past the five seconds, so closing by the button would have paid. Losing the scene still
        // answers "closed False", because the ad was not closed by the player.
        Seconds(6f);
        _rt.Destroy(_screen.Canvas.SceneObject);
        _rt.Frame(Dt);
        Assert.Equal(["shown", "closed False"], _answers);
        Assert.Equal(1f, _rt.Time.TimeScale);
        Assert.Null(_adScreen.View);
    }

    /// <summary>
    /// A relative path is joined to the address given in the constructor and its space is escaped;
    /// an absolute https address is kept as it is. Other schemes and an empty string give null,
    /// which means no request.
    /// </summary>
    [Theory]
    [InlineData("/studio/v1/icons/Cat Tower.png", "http://127.0.0.1:1/studio/v1/icons/Cat%20Tower.png")]
    [InlineData("https://cdn.example/icon.png", "https://cdn.example/icon.png")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("", null)]
    public void An_icon_is_fetched_only_from_the_web_or_the_backend(string image, string? expected)
    {
        Assert.Equal(expected, _screen.Overlay.IconAddress(image));
    }

    [Theory]
    [InlineData(0, false, 3)]                 // a fill that names no time: the defaults
    [InlineData(0, true, 5)]
    [InlineData(600, false, 30)]              // and none keeps the player more than 30 s
    public void A_fill_with_no_or_an_outsized_time_gets_a_sound_one(int seconds, bool rewarded, int expected)
    {
        // The same number goes into both time fields, so one set of rows serves both kinds. For
        // 600 the expected limit is 30: 1 + 1788 frames are 29.8 s, not yet over, and 18 more make
        // 30.1 s.
        Present(new HouseAd("x", rewarded, "X", "", "https://store.example/x", seconds, seconds));
        Seconds(expected - 0.2f);
        Assert.False(rewarded ? _screen.Overlay.RewardEarned : _screen.Overlay.CanClose);
        Seconds(0.3f);
        Assert.True(rewarded ? _screen.Overlay.RewardEarned : _screen.Overlay.CanClose);
    }

    [Fact]
    public async Task An_icon_is_fetched_once_and_a_late_one_never_lands_on_the_next_ad()
    {
        var png = SkyHopper.Server.Studio.IconPainter.Png(2, 2, new byte[16]);
        // Holds back the answer for the slow icon until the test sets it. The wait has a limit, so
        // a failed test does not leave the server thread blocked.
        using var release = new ManualResetEventSlim(false);
        using var http = new SkyHopper.Tests.Support.LoopbackHttp(path =>
        {
            if (path == "/slow.png") release.Wait(TimeSpan.FromSeconds(20));
            return (200, "image/png", png);
        });
        var slow = Interstitial with { Creative = "slow", Image = http.Root + "/slow.png" };
        var fast = Interstitial with { Creative = "fast", Image = http.Root + "/fast.png" };
        var icon = _screen.Overlay.icon!;

        Present(slow);
        Seconds(3.1f);
        Press(_screen.Close);                 // closed before its icon came
        Present(fast);
        await Until(() => icon.Sprite != null, "the fast icon");
        // A sprite carries the address it was fetched from as its name, which is how the test
        // tells the two pictures apart.
        Assert.Equal(fast.Image, icon.Sprite!.Name);

        release.Set();                        // the slow icon arrives now, with another ad up
        await Until(() => http.Paths.Count(p => p == "/slow.png") == 1, "the slow request");
        // Frames with real pauses give the late picture time to arrive and be taken in before the
        // check that it changed nothing.
        for (int i = 0; i < 30; i++) { _rt.Frame(Dt); await Task.Delay(5); }
        Assert.Equal(fast.Image, icon.Sprite!.Name);

        Seconds(3.1f);
        Press(_screen.Close);
        Present(slow);                        // its icon was kept: shown at once, not asked for again
        Assert.Equal(slow.Image, icon.Sprite?.Name);
        Assert.Equal(1, http.Paths.Count(p => p == "/slow.png"));
    }

    [Theory]
    [InlineData(404)]                         // a broken address
    [InlineData(200)]                         // an answer that is no picture
    public async Task A_failed_icon_is_not_asked_for_again_until_its_backoff_has_passed_and_its_ad_still_shows(int status)
    {
        var png = SkyHopper.Server.Studio.IconPainter.Png(2, 2, new byte[16]);
        bool mended = false;
        // One address serves the whole test: it fails in the way the row names until mended is
        // set, then answers with a real picture.
        using var http = new SkyHopper.Tests.Support.LoopbackHttp(path =>
            mended ? (200, "image/png", png) : (status, status == 200 ? "image/png" : "text/plain", "not a picture"u8.ToArray()));
        var ad = Interstitial with { Creative = "broken", Image = http.Root + "/broken.png" };
        var icon = _screen.Overlay.icon!;
        int Asked() => http.Paths.Count(p => p == "/broken.png");

        async Task ShowAndClose(int expectedRequests, string when)
        {
            _answers.Clear();
            Present(ad);
            Assert.Equal(["shown"], _answers);            // the ad shows whatever its icon does
            // Waits for the expected number of requests, then steps 20 more frames and compares
            // exactly, so a request too many is caught as well as one too few.
            await Until(() => Asked() >= expectedRequests, when);
            for (int i = 0; i < 20; i++) { _rt.Frame(Dt); await Task.Delay(2); }   // an answer on its way lands
            Assert.Equal(expectedRequests, Asked());
            Seconds(3.1f);
            Assert.True(Press(_screen.Close));
            Assert.Null(_screen.Overlay.Current);
        }

        await ShowAndClose(1, "the first try");
        Assert.Null(icon.Sprite);                          // the plain tile
        Assert.Equal(Palette.NightHigh, icon.Color);
        await ShowAndClose(1, "a show within the backoff: no request");
        // Each show takes about 3.5 s of frames (1 + 20 + 186 + 2), so after two of them the next
        // starts roughly 3 s before the backoff ends.
        Seconds(HouseAdOverlay.IconRetrySeconds - 10f);
        await ShowAndClose(1, "still within it");
        Seconds(10f);
        await ShowAndClose(2, "the backoff over: one more try");
        // Counting the show just ended, the next one starts about 8.5 s after a single backoff
        // would have run out, which tells a doubled wait from a repeated one.
        Seconds(HouseAdOverlay.IconRetrySeconds + 5f);     // the second failure waits twice as long
        await ShowAndClose(2, "within the doubled backoff");
        // Together with the waits before it, this passes twice IconRetrySeconds since the second
        // failure, so a third request is due.
        Seconds(HouseAdOverlay.IconRetrySeconds);
        mended = true;                                     // the studio fixed the icon meanwhile
        _answers.Clear();
        Present(ad);
        await Until(() => icon.Sprite != null, "the mended icon");
        Assert.Equal(3, Asked());
        Assert.Equal(ad.Image, icon.Sprite!.Name);
    }

    /// <summary>
    /// Steps frames while it waits, since work from other threads is taken in on a frame, and
    /// pauses briefly so those threads can run. The limit is on real time; the ad's own time moves
    /// on by one frame a turn.
    /// </summary>
    private async Task Until(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for " + what);
            _rt.Frame(Dt);
            await Task.Delay(2);
        }
    }
}
