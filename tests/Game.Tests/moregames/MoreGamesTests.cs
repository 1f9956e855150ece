/*
 * Runs the cross-promotion panel against a loopback server that answers with a three-game
 * catalogue and a tiny icon. MakeScreen builds the panel and points the static
 * GamesLoader.ROOT_LINK at that server, so it must run before LoadGames. A load finishes over
 * later frames, and tests therefore subscribe to the result events first and then step frames with
 * RunUntil. The remaining tests check address building, platform matching and picture decoding
 * directly, without a panel.
 */
using System.Text;
using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using ZEL.Tools.MoreGames;
using StorePlatform = ZEL.Tools.MoreGames.Platform;
using MoreGames = ZEL.Tools.MoreGames.MoreGames;

namespace SkyHopper.Tests.CrossPromotion;

public sealed class MoreGamesTests : IDisposable
{
    /// <summary>
    /// The platforms field is a string that itself holds JSON, so it is parsed in a second step.
    /// The games cover a single GooglePlay link, one that follows an AppStore link, and none at
    /// all; the first game has the name that MakeScreen gives to the running game.
    /// </summary>
    private const string Catalogue = """
        {"total":3,"timestamp":7,"games":[
          {"_id":"1","name":"Sky Hopper","gameThumb":"/api/v1.0/icons/Sky Hopper.png","gameIconPath":"","platforms":"[{\"platform\":\"GooglePlay\",\"link\":\"https://store.example/sky\",\"gameID\":\"a\"}]"},
          {"_id":"2","name":"Moon Bakery","gameThumb":"/api/v1.0/icons/Moon Bakery.png","gameIconPath":"","platforms":"[{\"platform\":\"AppStore\",\"link\":\"https://apple.example/moon\",\"gameID\":\"b\"},{\"platform\":\"GooglePlay\",\"link\":\"https://store.example/moon\",\"gameID\":\"b\"}]"},
          {"_id":"3","name":"Pebble Path","gameThumb":"/api/v1.0/icons/Pebble Path.png","gameIconPath":"","platforms":"[{\"platform\":\"tvOS AppStore\",\"link\":\"https://apple.example/pebble\",\"gameID\":\"c\"}]"}
        ]}
        """;

    // A 2×1 RGBA PNG: one red and one blue pixel.
    private static readonly byte[] Icon = MakeIcon();

    private static byte[] MakeIcon()
    {
        var image = new PixelImage(2, 1);
        image.SetPixel(0, 0, new Color(1, 0, 0));
        image.SetPixel(1, 0, new Color(0, 0, 1));
        using var png = new MemoryStream();
        SkyHopper.Art.PngWriter.Write(image, png);
        return png.ToArray();
    }

    private readonly Runtime _runtime = new();
    private readonly LoopbackHttp _http;
    /// <summary>
    /// Read when the instance is made, before the test body changes the static root, so that the
    /// address test can put it back.
    /// </summary>
    private readonly string _savedRoot = GamesLoader.ROOT_LINK;

    public MoreGamesTests()
    {
        // Any path other than the catalogue and the icons gets a 404, so a wrongly built icon
        // address ends in a missing picture.
        _http = new LoopbackHttp(path => path == GamesLoader.GAMES_LINK ? LoopbackHttp.Json(200, Catalogue)
            : path.StartsWith("/api/v1.0/icons/", StringComparison.Ordinal) ? (200, "image/png", Icon)
            : LoopbackHttp.Json(404, "{}"));
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// Keeps the addresses in the order they were opened and reports success, so a tap can be
    /// checked without starting a browser.
    /// </summary>
    private sealed class Opener : IBrowserOpener
    {
        public readonly List<string> Opened = [];
        public string Description => "test";
        public bool Open(string address) { Opened.Add(address); return true; }
    }

    /// <summary>
    /// Builds a panel with a grid, a loading indicator and a template whose items carry the picture
    /// and the text that the panel fills in. CurrentGameName equals the first catalogue entry,
    /// which leaves two of the three games to list.
    /// </summary>
    private (MoreGames Screen, SceneObject Grid, Opener Browser) MakeScreen()
    {
        var root = new SceneObject("MoreGames");
        var grid = new SceneObject("Grid");
        grid.Transform.SetParent(root.Transform);
        var indicator = new SceneObject("Loading");
        indicator.Transform.SetParent(root.Transform);
        var browser = new Opener();
        var screen = root.AddComponent<MoreGames>();
        screen.Grid = grid;
        screen.LoadingIndicator = indicator;
        screen.CurrentGameName = "Sky Hopper";
        screen.ItemPrefab = new ObjectTemplate("Item", o =>
        {
            var item = o.AddComponent<GameItem>();
            item.RawImage = o.AddComponent<Image>();
            item.GameName = o.AddComponent<Text>();
        });
        // Hands each new item the recording browser before a test can tap it.
        screen.PrepareItem = item => item.browser = browser;
        // The catalogue is read from this test's own server.
        GamesLoader.ROOT_LINK = _http.Root;
        return (screen, grid, browser);
    }

    /// <summary>
    /// Steps frames until the condition holds, sleeping 2 ms each time so the server's threads get
    /// to run. It gives up after 20 seconds of real time, and the condition is asked once more at
    /// the end, so a success in the last frame still counts.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _runtime.RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.True(done(), "timed out");
    }

    private static List<string> Names(SceneObject grid) => grid.Transform.Children.Select(c => c.SceneObject.Name).ToList();

    [Theory]
    [InlineData("/api/v1.0/icons/Moon Bakery.png", "ROOT/api/v1.0/icons/Moon%20Bakery.png")]
    [InlineData("icons/a b c.png", "ROOT/icons/a%20b%20c.png")]
    [InlineData("https://cdn.example/x y.png", "https://cdn.example/x%20y.png")]
    [InlineData("see http://cdn.example/x.png", "see%20http://cdn.example/x.png")]
    [InlineData("ROOT/already.png", "ROOT/already.png")]
    public void The_icon_address_is_on_the_service_root_with_spaces_escaped(string thumb, string expected)
    {
        GamesLoader.ROOT_LINK = "http://studio.example:81";
        try
        {
            var item = new APIGameItem { gameThumb = thumb.Replace("ROOT", GamesLoader.ROOT_LINK, StringComparison.Ordinal) };
            Assert.Equal(expected.Replace("ROOT", GamesLoader.ROOT_LINK, StringComparison.Ordinal), item.GetIconUrl());
        }
        finally { GamesLoader.ROOT_LINK = _savedRoot; }
    }

    /// <summary>
    /// A space is read as an underscore: "tvOS AppStore" becomes tvOS_AppStore and matches, while
    /// "Google Play" becomes Google_Play, which is not GooglePlay.
    /// </summary>
    [Theory]
    [InlineData("tvOS AppStore", StorePlatform.tvOS_AppStore, true)]
    [InlineData("tvOS_AppStore", StorePlatform.tvOS_AppStore, true)]
    [InlineData("Google Play", StorePlatform.GooglePlay, false)]
    [InlineData("GooglePlay", StorePlatform.GooglePlay, true)]
    [InlineData("App Store", StorePlatform.AppStore, false)]
    public void Platform_names_match_with_a_space_counting_as_underscore(string name, StorePlatform platform, bool matches) =>
        Assert.Equal(matches, new PlatformData { platform = name }.Is(platform));

    [Fact]
    public void The_store_link_is_the_first_GooglePlay_one_and_a_bad_platforms_text_gives_none()
    {
        // The first entry has a space in its name and so does not match; "b" is the first real
        // match and wins over "c".
        var two = new APIGameItem { name = "x", platforms = """[{"platform":"Google Play","link":"a"},{"platform":"GooglePlay","link":"b"},{"platform":"GooglePlay","link":"c"}]""" };
        Assert.Equal("b", new GameData(two, null).CurrentPlatformLink());
        var apple = new APIGameItem { name = "y", platforms = """[{"platform":"AppStore","link":"a"}]""" };
        Assert.Null(new GameData(apple, null).link);
        // The text after the closing bracket spoils the whole string as JSON, so not even the
        // well-formed entry before it is returned, and nothing is thrown.
        var broken = new APIGameItem { name = "z", platforms = """[{"platform":"GooglePlay","link":"a"}], "data": []""" };
        Assert.Empty(broken.ParsePlatforms());
    }

    [Fact]
    public void A_load_lists_every_game_but_this_one_newest_first_with_icons_and_a_tap_opens_the_store()
    {
        var (screen, grid, browser) = MakeScreen();
        bool? isNew = null;
        // Subscribed before LoadGames, which can answer inside the call when the catalogue is
        // already held.
        screen.OnDataSucces += n => isNew = n;
        screen.LoadGames();
        // No frame has run yet, so LoadGames itself must switch the indicator on.
        Assert.True(screen.LoadingIndicator!.ActiveSelf);
        RunUntil(() => isNew != null);

        Assert.True(isNew);
        Assert.False(screen.LoadingIndicator.ActiveSelf);
        Assert.Equal(["[Game] Pebble Path", "[Game] Moon Bakery"], Names(grid)); // reverse catalogue order, this game left out
        var items = grid.Transform.Children.Select(c => c.SceneObject.GetComponent<GameItem>()!).ToList();
        Assert.Equal("Pebble Path", items[0].GameName!.Value);
        // Icons are fetched separately and may arrive after the success event, hence a second
        // wait.
        RunUntil(() => items.All(i => i.RawImage!.Sprite != null));
        Assert.Equal(2, items[1].RawImage!.Sprite!.Texture.Width);
        // The address is sent with %20, and the server lists the path with the space restored.
        Assert.Contains(_http.Paths, p => p == "/api/v1.0/icons/Moon Bakery.png");

        items[1].OnLinkClick();
        items[0].OnLinkClick(); // a tvOS-only game has no GooglePlay link: nothing opens
        Assert.Equal(["https://store.example/moon"], browser.Opened);
    }

    [Fact]
    public void A_second_visit_makes_no_request_and_keeps_the_items()
    {
        var (screen, grid, _) = MakeScreen();
        var answers = new List<bool>();
        screen.OnDataSucces += answers.Add;
        screen.LoadGames();
        RunUntil(() => answers.Count == 1);
        var first = grid.Transform.Children.Select(c => c.SceneObject).ToList();
        int catalogueRequests = _http.Paths.Count(p => p == GamesLoader.GAMES_LINK);

        screen.LoadGames();
        // The flag tells a fresh catalogue (true) from a held one (false). No frame runs between
        // the call and this check.
        Assert.Equal([true, false], answers); // answered at once, from the cache
        Assert.Equal(catalogueRequests, _http.Paths.Count(p => p == GamesLoader.GAMES_LINK));
        Assert.Equal(1, catalogueRequests);
        // Compares the scene objects and not their names, so items destroyed and built again under
        // the same names would fail.
        Assert.Equal(first, grid.Transform.Children.Select(c => c.SceneObject).ToList());
    }

    [Fact]
    public void Static_items_survive_a_load_and_a_clear()
    {
        var (screen, grid, _) = MakeScreen();
        var placed = new SceneObject("Hand placed");
        placed.Transform.SetParent(grid.Transform);
        var own = placed.AddComponent<GameItem>();
        // Marks the item as placed by hand, which must be done before the load so that neither
        // filling nor clearing the grid removes it.
        own.isStatic = true;
        own.data = new GameData(new APIGameItem { name = "Not in the catalogue" }, null);
        bool done = false;
        screen.OnDataSucces += _ => done = true;
        screen.LoadGames();
        RunUntil(() => done);
        // The placed item was in the grid first but ends up last: loaded items go in ahead of it.
        Assert.Equal(["[Game] Pebble Path", "[Game] Moon Bakery", "Hand placed"], Names(grid));

        screen.ClearGamesItems();
        // A frame runs before the check, so that the cleared items have left the grid by then.
        _runtime.RunFrames(1);
        Assert.Equal(["Hand placed"], Names(grid));
        // Fills the grid again from the catalogue already loaded, with no new load: two games and
        // the placed item make three.
        screen.CreateGamesItems();
        Assert.Equal(3, grid.Transform.Children.Count);
    }

    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "this is not json")]
    public void A_failed_load_reports_and_leaves_the_panel_usable(int status, string body)
    {
        // The two cases fail differently: one by its status with a readable body, the other by an
        // unreadable body under status 200.
        _http.Answer = _ => LoopbackHttp.Json(status, body);
        var (screen, grid, _) = MakeScreen();
        var placed = new SceneObject("Hand placed");
        placed.Transform.SetParent(grid.Transform);
        placed.AddComponent<GameItem>().isStatic = true;
        using var log = new LogCapture();
        string? error = null;
        screen.OnDataError += e => error = e;
        screen.LoadGames();
        RunUntil(() => error != null);
        Assert.False(screen.LoadingIndicator!.ActiveSelf);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[MORE GAMES] data error: ", StringComparison.Ordinal));
        Assert.Equal(["Hand placed"], Names(grid));
        // Nothing may be held after a failure, or the next LoadGames would answer from it and not
        // ask the server again.
        Assert.Null(GamesLoader.apidata);

        // The service is back: the same panel loads.
        _http.Answer = _ => LoopbackHttp.Json(200, Catalogue);
        bool loaded = false;
        screen.OnDataSucces += _ => loaded = true;
        screen.LoadGames();
        RunUntil(() => loaded);
        // Two loaded games and the placed item. The server now answers icon requests with the
        // catalogue too, so pictures are not checked here.
        Assert.Equal(3, grid.Transform.Children.Count);
    }

    [Fact]
    public void TrimMetaData_keeps_what_follows_the_first_comma()
    {
        // Only the first comma separates: "data:image/png;base64," goes and the later comma stays
        // in the data. Text without a comma comes back whole.
        Assert.Equal("iVBOR,x", GamesLoader.TrimMetaData("data:image/png;base64,iVBOR,x"));
        Assert.Equal("plain", GamesLoader.TrimMetaData("plain"));
    }

    /// <summary>
    /// Leaves the pixels at their default, since the caller looks only at the size.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        using var png = new MemoryStream();
        SkyHopper.Art.PngWriter.Write(new PixelImage(width, height), png);
        return png.ToArray();
    }

    /// <summary>
    /// The limit is inclusive and holds for each side by itself: MaxPictureSide by 2 is kept, one
    /// pixel wider is refused, and so is a height of twice the limit beside a width of 3.
    /// </summary>
    [Theory]
    [InlineData(GamesLoader.MaxPictureSide, 2, true)]
    [InlineData(2, GamesLoader.MaxPictureSide, true)]
    [InlineData(GamesLoader.MaxPictureSide + 1, 2, false)]
    [InlineData(3, GamesLoader.MaxPictureSide * 2, false)]
    public void A_downloaded_picture_larger_than_an_icon_is_refused_before_it_is_decoded(int width, int height, bool kept)
    {
        // A few kilobytes of PNG can name a picture of gigabytes: the size in its header is looked at first.
        var texture = GamesLoader.ConvertToTexture(Png(width, height));
        Assert.Equal(kept, texture != null);
        if (texture != null) Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    [Fact]
    public void Bytes_that_are_not_a_picture_give_no_texture()
    {
        Assert.Null(GamesLoader.ConvertToTexture(Encoding.UTF8.GetBytes("not a picture")));
        // A real picture shows that null is not the answer to everything. Red at x 0 and blue at x
        // 1 also prove that neither the pixel order nor the colour channels are swapped on the way
        // through PNG.
        var texture = GamesLoader.ConvertToTexture(Icon)!;
        Assert.Equal(new Color(1, 0, 0), texture.Image.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1), texture.Image.GetPixel(1, 0));
    }
}
