/*
 * Tests the more-games screen twice: online against a local test server, and offline. Start boots
 * the game with its usual services but swaps in a browser that only records addresses, so a tap on
 * an item can be checked without opening anything. Until steps the game while a condition is
 * false, which covers waits of unknown length such as the catalogue and its icons; the timed
 * reveal uses fixed frame counts instead. The server is shared by the tests of this class, so
 * requests are compared with a count taken beforehand.
 */
using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using ZEL.InnerCore;
using ZEL.Tools.MoreGames;
using ZelStudio.PlayerSystem.Firebase;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>
/// The menu's more-games screen in the whole game: against the real backend's studio catalogue (icons,
/// names, a tap opens the store page through the game's browser opener, the reveal, a second visit asks
/// nothing), and in an offline game (the toast, the hand-placed item still there and working).
/// </summary>
public sealed class MoreGamesScreenTests(LoopbackBackend server) : WholeGameTest("moregames"), IClassFixture<LoopbackBackend>
{
    private readonly RecordingBrowser _browser = new();

    private sealed class RecordingBrowser : IBrowserOpener
    {
        public readonly List<string> Opened = [];
        public string Description => "test browser";
        /// <summary>
        /// Returning true tells the game that the page was opened.
        /// </summary>
        public bool Open(string address) { Opened.Add(address); return true; }
    }

    /// <summary>The services the start-up makes for these options, with this test's browser.</summary>
    private GameServices Services(GameOptions options)
    {
        // Everything but Browser is copied across by hand. A property added to GameServices must
        // be added here too, or the game under test gets its default instead of the start-up's
        // value.
        var s = GameStartup.CreateServices(options);
        return new GameServices
        {
            Clock = s.Clock, Random = s.Random, Autoplay = s.Autoplay, MainThread = s.MainThread, Backend = s.Backend, Ads = s.Ads,
            Analytics = s.Analytics, RemoteConfig = s.RemoteConfig, Browser = _browser, Notifications = s.Notifications,
            Reachability = s.Reachability, BackendAddress = s.BackendAddress, EmailSuffix = s.EmailSuffix, DeviceId = s.DeviceId,
            Locale = s.Locale, Owned = s.Owned, AdScreen = s.AdScreen,
        };
    }

    private void Start(GameOptions options, bool online)
    {
        _runner = new HeadlessRunner(options, Services(options));
        // Online, the login must be complete as well, so that a test doesn't open the screen
        // halfway through it; offline it is not waited for.
        Until(() => _runner.Runtime.Scenes.ActiveScene.BuildIndex == 1 && GameInitManager.Initialized
            && (!online || FirebaseManager.instance.loginStatus == LoginStatus.Complete), "the game scene");
        _runner.Step(3);
    }

    private void Click(SceneObject target)
    {
        var rt = _runner!.Runtime;
        rt.Ui.UpdateLayout();
        var image = target.GetComponent<Image>()!;
        // Fails if something else lies over the target's centre, so a click can't land on a
        // covering screen unnoticed.
        Assert.Same(image, rt.Ui.HitTest(image.ScreenRect.Center));
        rt.Input.Click(image.ScreenRect.Center);
        _runner.Step(2);
    }

    private static SceneObject Screen(string name) =>
        World.FindObjectsOfType<Canvas>(includeInactive: true).First(c => c.SceneObject.Name == name).SceneObject;

    /// <summary>
    /// Takes only active items but keeps the hand-placed one, so callers filter on isStatic when
    /// they want catalogue games alone.
    /// </summary>
    private static List<GameItem> Items(SceneObject grid)
    {
        var items = new List<GameItem>();
        grid.GetComponentsInChildren(items, includeInactive: false);
        return items;
    }

    private int CatalogueRequests() => server.Requests.Count(l => l.StartsWith("GET " + GamesLoader.GAMES_LINK, StringComparison.Ordinal));

    [Fact]
    public void The_catalogue_fills_the_screen_a_tap_opens_the_store_page_and_a_second_visit_asks_nothing()
    {
        Start(new GameOptions { Headless = true, DataDir = _dataDir, Backend = BackendChoice.Server, ServerUrl = server.BaseAddress, Seed = 5 }, online: true);
        // Taken after start-up, so only requests caused by visiting the screen count below.
        int before = CatalogueRequests();
        var screen = Screen("MoreGamesUI");
        Assert.False(screen.ActiveSelf);

        Click(World.Find("MoreGamesButton")!);
        Assert.True(screen.ActiveSelf);
        Assert.False(Screen("MenuUI").ActiveSelf);
        // The reveal: unmasked and clear at first, masked after 0.5 s, the glow in after 0.3 s more and 0.25 s of fade.
        var reveal = screen.GetComponent<MoreGamesUIAnimation>()!;
        Assert.False(reveal.mask!.Enabled);
        Assert.Equal(0f, reveal.alphaUp!.Color.A);
        // At 60 frames a second, the click's own 2 frames and these 24 make 26 / 60 = 0.43 s, just
        // short of the mask's 0.5 s.
        _runner!.Step(24); // 0.43 s after the press
        Assert.False(reveal.mask.Enabled);
        _runner.Step(6);   // 0.53 s
        Assert.True(reveal.mask.Enabled);
        Assert.Equal(0f, reveal.alphaUp.Color.A);
        _runner.Step(24);  // 0.93 s: fading
        // The fade runs from 0.8 s to 1.05 s, so at 0.93 s it is about halfway. The wide range
        // avoids tying the test to an exact value.
        Assert.InRange(reveal.alphaUp.Color.A, 0.05f, 0.95f);
        _runner.Step(12);  // 1.13 s
        Assert.Equal(1f, reveal.alphaUp.Color.A);

        var grid = screen.GetComponentInChildren<ZEL.Tools.MoreGames.MoreGames>()!.Grid!;
        // Five children are the four games and the studio's own tile.
        Until(() => grid.Transform.ChildCount >= 5, "the catalogue's items");
        var names = grid.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.DoesNotContain("[Game] Sky Hopper", names);
        Assert.Contains("[Game] Lantern Drift", names);
        // The hand-placed tile must stay last, after the items the catalogue adds.
        Assert.Equal("[Static] Studio", names[^1]);
        var items = Items(grid).Where(i => !i.isStatic).ToList();
        // An icon counts as ready once it has a sprite and is fully opaque, so its fade-in is over
        // too.
        Until(() => items.All(i => i.RawImage!.Sprite != null && i.RawImage.Color.A == 1f), "the icons");
        Assert.All(items, i => Assert.True(i.RawImage!.Sprite!.Texture.Width > 1));
        // The four games and the studio's tile all lie inside the scrolling viewport, none over the panel's frame.
        _runner.Runtime.Ui.UpdateLayout();
        var viewport = grid.Transform.Parent!.SceneObject.GetComponent<Image>()!.ScreenRect;
        foreach (var tile in grid.Transform.Children)
        {
            var r = tile.SceneObject.GetComponent<Image>()!.ScreenRect;
            // Half a pixel of rounding is allowed at each edge: in a viewport from 100 to 500, a
            // tile may span 99.5 to 500.5.
            Assert.True(r.Y >= viewport.Y - 0.5f && r.Y + r.Height <= viewport.Y + viewport.Height + 0.5f,
                tile.SceneObject.Name + " spans y " + r.Y + ".." + (r.Y + r.Height) + ", the viewport " + viewport.Y + ".." + (viewport.Y + viewport.Height));
        }

        var lantern = items.First(i => i.data!.name == "Lantern Drift");
        Click(lantern.SceneObject);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.zel.lanterndrift"], _browser.Opened);
        Assert.Equal(before + 1, CatalogueRequests());

        // Back, and again: the same items at once, nothing asked.
        _runner.Runtime.Input.TapKey(Key.GamepadEast);
        _runner.Step(2);
        Assert.False(screen.ActiveSelf);
        Assert.True(Screen("MenuUI").ActiveSelf);
        Click(World.Find("MoreGamesButton")!);
        // Two seconds give a second request time to show up before the count is compared.
        _runner.Step(120);
        Assert.Equal(names, grid.Transform.Children.Select(c => c.SceneObject.Name).ToList());
        Assert.Equal(before + 1, CatalogueRequests());
    }

    [Fact]
    public void Offline_the_load_fails_with_the_toast_and_the_hand_placed_item_still_works()
    {
        Start(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 5 }, online: false);
        // Opened after start-up, so a warning from booting can't satisfy the check below.
        using var log = new LogCapture(LogLevel.Warning);
        Click(World.Find("MoreGamesButton")!);
        _runner!.Step(3);
        var screen = Screen("MoreGamesUI");
        Assert.True(screen.ActiveSelf);
        Assert.True(Screen("NoInternetPrompt").GetComponent<Canvas>()!.Enabled);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[MORE GAMES] data error: ", StringComparison.Ordinal));
        _runner.Step(90); // the item manager's second after the failure
        var grid = screen.GetComponentInChildren<ZEL.Tools.MoreGames.MoreGames>()!.Grid!;
        var only = Assert.Single(Items(grid));
        Assert.True(only.isStatic);
        // The loading spinner must be gone after a failure too. Only active images on this screen
        // are considered.
        Assert.DoesNotContain(World.FindObjectsOfType<Image>(), i => i.SceneObject.Name == "Spinner" && i.SceneObject.ActiveInHierarchy && i.Transform.Root.SceneObject == screen);
        // Click needs the item to be topmost at its centre, so the toast is given time to go
        // first.
        _runner.Step(200); // the toast closes
        Click(only.SceneObject);
        Assert.Equal([GameLinks.StudioSite], _browser.Opened);
        // The root is compared because other screens have a button of the same name.
        Click(World.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == "BackButton" && b.Transform.Root.SceneObject == screen).SceneObject);
        Assert.True(Screen("MenuUI").ActiveSelf);
    }
}
