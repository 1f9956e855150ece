using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.Core;
using SkyHopper.UI;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Scenes;

/// <summary>
/// The game scene (build index 1): the world, the menus and the in-game screens.
/// <code>
/// Main Camera      Camera, CameraSize, CameraScript (offset 3), a kinematic body
///   DeadZone       trigger tagged "Dead" from just below the view down: a cat that falls out of sight is lost
///   ParallaxKiller trigger from just below the view down that retires backdrop tiles
/// FarSky           the moon and stars, climbing at 0.96 of the camera's pace, three repeating tiles
/// FarTowers        distant towers climbing at 0.8 of the camera's pace, three repeating tiles
/// BaseWall         the wall below the first backdrop tile
/// [Singleton]      ParallaxBackController, LevelController (from their templates)
/// Cat              the cat at its start, lane 1 row 0
/// GameController   the run controller with the revive screen, its price and the revive cats
/// AdsCaller        AdsCallerSingleton
/// Screens          MenuUI (menu ⇄ in-game screen), CanvasFit (the screens' scaling), CoinsUI
/// GameUI           HUD canvas: Controller area, score, best (count-up and pulse), food bar, coins
/// MenuUI           title, best score, coins, the big Play button
/// SaveMeUI         revive: pay 50 / 100 coins, "No thanks"
/// ScoreUI          summary: score, best, OK
/// </code>
/// Buttons: Play → GameController.PlayButton, MenuUI.PlayGameButton; pay → SaveMeWithCoin;
/// "No thanks" → GameController.EndGame; OK → ScoreUILogic.OkButton, MenuUI.MenuButton.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 1;

    /// <summary>The camera's height above the followed height (world units).</summary>
    public const int CameraOffsetY = 3;

    /// <summary>Where the camera starts: over the cat on row 0.</summary>
    public static readonly Vector3 CameraStart = new(0f, 3.3f, -10f);

    /// <summary>
    /// Local heights of the tops of the "Dead" zone and of the backdrop killer under the camera: below the
    /// view at both view sizes (5.2 and 6.2). Both reach far down, so whatever is left below the view is
    /// inside them even when the camera jumps between two physics steps.
    /// </summary>
    public const float DeadZoneY = -6.8f;
    public const float KillerY = -7.0f;
    public const float ZoneDepth = 30f;

    /// <summary>
    /// The world's gravity in units/s², set when the scene is built. At 50 steps per second this lands the
    /// cat's side jumps (7, 32), (10, 17) and (7, 16) 1.20–1.26 units sideways (one lane over) one row up,
    /// level and one row down, and lifts a 50 units/s jump 4.6 units (over three 1.5-unit rows), with
    /// gravity scale 1.
    /// </summary>
    public static readonly Vector2 WorldGravity = new(0f, -270f);

    // The screens' colours: the warm night of the world.
    private static readonly Color Text1 = Cream;
    private static readonly Color TextDim = Cream.WithAlpha(0.75f);
    private static readonly Color Dim = NightDeep.WithAlpha(0.72f);
    private static readonly Color Orange = Hex("#FFA94D");
    private static readonly Color OrangeLow = Hex("#F2703A");
    private static readonly Color OrangeLip = Hex("#B6471F");
    private static readonly Color PillColor = NightDeep.WithAlpha(0.55f);

    /// <summary>Builds the scene's objects. Runs inside the engine's creation batch.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var runtime = Runtime.Current;
        runtime.Physics.Gravity = WorldGravity;
        var registry = runtime.Templates;
        if (!registry.Exists(GameTemplates.GameControllerPath)) GameTemplates.RegisterAll(registry);

        var camera = BuildCamera();
        BuildFarLayers(camera.Transform);
        BuildBaseWall();
        _ = ParallaxBackController.Instance;
        _ = LevelController.Instance;
        _ = FallObjectController.Instance;
        // The player's sound and music switches, as the record keeps them.
        var settings = Player.ProgressManager.playerData.Settings;
        SoundsAndMusicHolder.ApplySettings(settings.SoundsOn, settings.MusicOn);
        SkyHopper.Hosting.Localization.Current.ApplySaved(settings.Language);
        var cat = World.Instantiate(registry.Load(CatTemplate.Path)!, CatTemplate.StartPosition).GetComponent<PlayerController>()!;

        var screens = new SceneObject("Screens");
        var menu = screens.AddComponent<MenuUI>();
        var hud = BuildHud(cat, out var scoreUI, out var coinsGame);
        var menuScreen = BuildMenu(out var play, out var coinsMenu);
        var revive = BuildRevive(out var pay, out var price, out var decline, out var reviveCats);
        var summary = BuildSummary(scoreUI, out var ok);

        // Wider screens than the layout's 1080 × 1920 keep its proportions instead of overflowing the bottom.
        var saveProblem = SaveProblemBanner.Build();
        screens.AddComponent<CanvasFit>().canvases = [hud, menuScreen, revive, summary.scoreUICanvas!, saveProblem];

        var counter = screens.AddComponent<CoinsUI>();
        counter.coinsGameUI = coinsGame;
        counter.coinsSkinUI = coinsMenu;

        menu.menuUI = menuScreen.SceneObject;
        menu.gameUI = hud.SceneObject;
        menu.buttons = [play.SceneObject];
        hud.SceneObject.SetActive(false);

        new SceneObject("AdsCaller").AddComponent<AdsCallerSingleton>();

        var game = new SceneObject("GameController").AddComponent<GameController>();
        game.playerController = cat;
        game.saveMeUI = revive;
        game.saveMePrice = price;
        game.saveMeAnimation = reviveCats;
        hud.SceneObject.GetComponentInChildren<Controller>(includeInactive: true)!.gameController = game;
        hud.SceneObject.GetComponentInChildren<FoodBorderUI>(includeInactive: true)!.gameController = game;

        play.Clicked += game.PlayButton;
        play.Clicked += menu.PlayGameButton;
        pay.Clicked += game.SaveMeWithCoin;
        decline.Clicked += game.EndGame;
        // The summary ends the run for every listener first, then the menu comes back.
        ok.Clicked += summary.OkButton;
        ok.Clicked += menu.MenuButton;

        var autoplay = GameSession.Of(runtime).Autoplay;
        if (autoplay.Enabled)
        {
            var bot = new SceneObject("Autoplay").AddComponent<AutoplayBot>();
            bot.playButton = play;
            bot.declineButton = decline;
            bot.okButton = ok;
            bot.menuCanvas = menuScreen;
            bot.reviveCanvas = revive;
            bot.summaryCanvas = summary.scoreUICanvas;
            bot.cat = cat;
            bot.score = scoreUI;
            // The screenshot script asks the bot to stay on one screen: see tools/screenshots.sh.
            bot.stopAt = autoplay.StopAt;
            bot.quitAfterRuns = autoplay.QuitAfterRuns;
            if (bot.stopAt != null) bot.loseAfterSeconds = 5f;
        }
    }

    // ----- World ---------------------------------------------------------------------------------

    private static Camera BuildCamera()
    {
        var o = SceneObject.Create("Main Camera", CameraStart);
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize.NormalSize;
        camera.Background = NightDeep;
        o.AddComponent<CameraSize>()._camera = camera;
        o.AddComponent<CameraScript>().offsetY = CameraOffsetY;
        // One kinematic body carries both lines, so the physics reports what they touch (and not each other).
        o.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;

        var dead = new SceneObject("DeadZone", o.Transform) { Tag = ContactTags.Dead };
        dead.Transform.LocalPosition = new Vector3(0f, DeadZoneY, 0f);
        var deadBox = dead.AddComponent<BoxCollider2D>();
        deadBox.IsTrigger = true;
        deadBox.Size = new Vector2(14f, ZoneDepth);
        deadBox.Offset = new Vector2(0f, -ZoneDepth * 0.5f);

        var killer = new SceneObject("ParallaxKiller", o.Transform) { Tag = ContactTags.ParallaxKiller };
        killer.Transform.LocalPosition = new Vector3(0f, KillerY, 0f);
        var killerBox = killer.AddComponent<BoxCollider2D>();
        killerBox.IsTrigger = true;
        killerBox.Size = new Vector2(14f, ZoneDepth);
        killerBox.Offset = new Vector2(0f, -ZoneDepth * 0.5f);
        return camera;
    }

    private static void BuildFarLayers(Transform camera)
    {
        // The moon and stars barely move; the distant towers climb at 0.8 of the camera's pace.
        FarLayer("FarSky", camera, GameArt.FarSky, 0.96f, 12f, GameArt.Order.FarSky);
        FarLayer("FarTowers", camera, GameArt.FarSkyline, 0.8f, 10f, GameArt.Order.FarSkyline);
    }

    /// <summary>A far layer of three stacked copies of a seamless picture (pivot at its bottom) that wrap around the view.</summary>
    private static void FarLayer(string name, Transform camera, Sprite picture, float parallax, float height, int order)
    {
        var layer = new SceneObject(name);
        var scroll = layer.AddComponent<BackgroundParallax>();
        scroll._camera = camera;
        scroll.parallax = parallax;
        scroll.tileHeight = height;
        scroll.tilePivotY = 0f;
        scroll.viewHalfHeight = CameraSize.TallSize;
        for (int i = 0; i < 3; i++)
        {
            var tile = SceneObject.Create(name + i, new Vector3(0f, -height + height * i, 0f), layer.Transform);
            var r = tile.AddComponent<SpriteRenderer>();
            r.Sprite = picture;
            r.SortingOrder = order;
        }
    }

    /// <summary>The stretch of wall below the first backdrop tile, which a tall screen shows under the start.</summary>
    private static void BuildBaseWall()
    {
        var wall = SceneObject.Create("BaseWall", new Vector3(0f, -ParallaxBackController.parallaxUp * 1.5f, 0f));
        var r = wall.AddComponent<SpriteRenderer>();
        r.Sprite = GameArt.BackdropTiles[0];
        r.SortingOrder = GameArt.Order.Backdrop;
    }

    // ----- HUD -----------------------------------------------------------------------------------

    private static Canvas BuildHud(PlayerController cat, out ScoreUI scoreUI, out Text coins)
    {
        var canvas = UiFactory.Canvas("GameUI", sortOrder: 10, matchWidthOrHeight: 0f);
        // The arrows steer the cat here; they must not move a button focus.
        canvas.KeyboardNavigation = false;
        var root = canvas.Transform;

        // The whole screen steers; everything else on the HUD lets presses through.
        var area = UiFactory.Image(root, "ControllerArea", Color.Clear);
        area.Rect!.Fill();
        var steering = area.SceneObject.AddComponent<Controller>();
        steering.controller = cat;

        var shade = UiFactory.Image(root, "TopShade", Color.White, UiSprites.Rounded(1080, 360, 0, NightDeep.WithAlpha(0.7f), NightDeep.WithAlpha(0f)));
        shade.RaycastTarget = false;
        shade.Rect!.AnchorMin = new Vector2(0f, 1f);
        shade.Rect.AnchorMax = new Vector2(1f, 1f);
        shade.Rect.Pivot = new Vector2(0.5f, 1f);
        shade.Rect.SizeDelta = new Vector2(0f, 360f);

        var score = ShadowedText(root, "Score", "0", 150f, Text1, new Vector2(0.5f, 1f), new Vector2(500, 170), new Vector2(0, -36));

        // Best score: a pill at the top right; its number pulses while it counts up.
        var bestPill = Pill(root, "BestPill", new Vector2(1f, 1f), new Vector2(250, 120), new Vector2(-36, -48));
        var bestLabel = UiFactory.Text(bestPill.Transform, "Label", "BEST", 32f, Gold, bold: true).Localized("hud.best").At(new Vector2(0.5f, 1f), new Vector2(240, 40), new Vector2(0, -10));
        bestLabel.RaycastTarget = false;
        var best = UiFactory.Text(bestPill.Transform, "Value", "0", 60f, Text1, bold: true).At(new Vector2(0.5f, 0f), new Vector2(240, 70), new Vector2(0, 10));

        // Coins: a pill at the top left with the coin picture.
        var coinPill = Pill(root, "CoinPill", new Vector2(0f, 1f), new Vector2(250, 120), new Vector2(36, -48));
        var coinIcon = UiFactory.Image(coinPill.Transform, "Coin", Color.White, GameArt.IconCoin).At(new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(18, 0));
        coinIcon.PreserveAspect = true;
        coinIcon.RaycastTarget = false;
        coins = UiFactory.Text(coinPill.Transform, "Value", "0", 60f, Text1, bold: true, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(140, 80), new Vector2(108, 0));

        // The food bar under the score: a track, the shadow bar, the bar, and the frame that flashes.
        var bar = UiFactory.Rect(root, "FoodBar").Place(new Vector2(0.5f, 1f), new Vector2(660, 64), new Vector2(40, -226));
        var track = UiFactory.Image(bar.Transform, "Track", Color.White, GameArt.UiBarBack);
        track.Rect!.Fill();
        track.RaycastTarget = false;
        var shadowLine = UiFactory.Image(bar.Transform, "ShadowLine", OrangeLip).At(new Vector2(0f, 0.5f), new Vector2(640, 44), new Vector2(10, -3));
        shadowLine.CornerRadius = 22f;
        shadowLine.RaycastTarget = false;
        var line = UiFactory.Image(bar.Transform, "Line", Orange).At(new Vector2(0f, 0.5f), new Vector2(640, 40), new Vector2(10, 2));
        line.CornerRadius = 20f;
        line.RaycastTarget = false;
        var frame = UiFactory.Image(bar.Transform, "Frame", Color.White, GameArt.UiBarFrame);
        frame.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(684, 92));
        frame.RaycastTarget = false;
        var fish = UiFactory.Image(bar.Transform, "Fish", Color.White, GameArt.IconFish).At(new Vector2(0f, 0.5f), new Vector2(110, 110), new Vector2(-78, 0));
        fish.PreserveAspect = true;
        fish.RaycastTarget = false;

        var food = bar.SceneObject.AddComponent<FoodBorderUI>();
        food.checkIfEnabled = canvas;
        food.line = line.Rect;
        food.shadowLine = shadowLine.Rect;
        food.img = frame;

        scoreUI = canvas.SceneObject.AddComponent<ScoreUI>();
        scoreUI.score = score;
        scoreUI.bestScoreText = best;
        return canvas;
    }

    // ----- Menu ----------------------------------------------------------------------------------

    private static Canvas BuildMenu(out Button play, out Text coins)
    {
        var canvas = UiFactory.Canvas("MenuUI", sortOrder: 20, matchWidthOrHeight: 0f);
        var root = canvas.Transform;

        var shade = UiFactory.Image(root, "TopShade", Color.White, UiSprites.Rounded(1080, 900, 0, NightDeep.WithAlpha(0.75f), NightDeep.WithAlpha(0f)));
        shade.RaycastTarget = false;
        shade.Rect!.AnchorMin = new Vector2(0f, 1f);
        shade.Rect.AnchorMax = new Vector2(1f, 1f);
        shade.Rect.Pivot = new Vector2(0.5f, 1f);
        shade.Rect.SizeDelta = new Vector2(0f, 900f);

        ShadowedText(root, "Title", "SKY", 190f, Text1, new Vector2(0.5f, 1f), new Vector2(1000, 210), new Vector2(0, -230), OrangeLow);
        ShadowedText(root, "Title2", "HOPPER", 190f, Gold, new Vector2(0.5f, 1f), new Vector2(1000, 210), new Vector2(0, -420), OrangeLip);
        var taglinePill = Pill(root, "TaglinePill", new Vector2(0.5f, 1f), new Vector2(900, 80), new Vector2(0, -640));
        UiFactory.Text(taglinePill.Transform, "Tagline", "Tap left or right to hop up the alley", 42f, Text1).Localized("menu.tagline").Rect!.Fill();

        var bestPill = Pill(root, "BestPill", new Vector2(0.5f, 1f), new Vector2(360, 100), new Vector2(0, -740));
        UiFactory.Text(bestPill.Transform, "Label", "BEST", 36f, Gold, bold: true, alignment: TextAlignment.Right).Localized("menu.best").At(new Vector2(0.5f, 0.5f), new Vector2(150, 60), new Vector2(-20, 0), new Vector2(1f, 0.5f));
        var best = UiFactory.Text(bestPill.Transform, "Value", "0", 60f, Text1, bold: true, alignment: TextAlignment.Left).At(new Vector2(0.5f, 0.5f), new Vector2(170, 70), new Vector2(0, 0), new Vector2(0f, 0.5f));
        canvas.SceneObject.AddComponent<MenuBestScore>().best = best;

        var coinPill = Pill(root, "CoinPill", new Vector2(1f, 1f), new Vector2(250, 110), new Vector2(-36, -48));
        var coinIcon = UiFactory.Image(coinPill.Transform, "Coin", Color.White, GameArt.IconCoin).At(new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(16, 0));
        coinIcon.PreserveAspect = true;
        coinIcon.RaycastTarget = false;
        coins = UiFactory.Text(coinPill.Transform, "Value", "0", 56f, Text1, bold: true, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(140, 80), new Vector2(104, 0));

        // The Play button floats above the cat, who waits on its platform at the bottom of the view.
        // Anchored to a fraction of the height, so it clears the cat at both view sizes (the cat's head is
        // at 32 % of the height on normal screens and 35 % on tall ones).
        play = BigButton(root, "PlayButton", "PLAY", new Vector2(0.5f, 0.37f), new Vector2(620, 220), Vector2.Zero, GameArt.UiButton, GameArt.UiButtonPressed, 110f).Localized("menu.play");
        play.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        var hintPill = Pill(root, "HintPill", new Vector2(0.5f, 1f), new Vector2(640, 64), new Vector2(0, -860));
        UiFactory.Text(hintPill.Transform, "Hint", "Keys: ← → or A D    E: fly", 34f, TextDim).Localized("menu.keys").Rect!.Fill();
        return canvas;
    }

    // ----- Revive and summary --------------------------------------------------------------------

    private static Canvas BuildRevive(out Button pay, out Text price, out Button decline, out SceneObject[] cats)
    {
        var canvas = UiFactory.Canvas("SaveMeUI", sortOrder: 30, matchWidthOrHeight: 0f);
        var root = canvas.Transform;
        // The dim layer takes every press the buttons do not, so nothing reaches the steering below.
        UiFactory.Image(root, "Dim", Dim).Rect!.Fill();

        var panel = PanelAt(root, "Panel", new Vector2(860, 1040), new Vector2(0, 60));
        ShadowedText(panel.Transform, "Title", "SAVE ME?", 104f, Text1, new Vector2(0.5f, 1f), new Vector2(800, 130), new Vector2(0, -50), OrangeLip).Localized("revive.title");

        var catsHolder = UiFactory.Rect(panel.Transform, "Cats").Place(new Vector2(0.5f, 0.5f), new Vector2(420, 420), new Vector2(0, 70));
        var glow = UiFactory.Image(catsHolder.Transform, "Glow", Lamp.WithAlpha(0.35f), UiSprites.Glow());
        glow.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 560));
        glow.RaycastTarget = false;
        cats = new SceneObject[GameArt.SkinCount];
        for (int i = 0; i < cats.Length; i++)
        {
            var picture = UiFactory.Image(catsHolder.Transform, "Cat" + i, Color.White, GameArt.CatFlight(i));
            picture.Rect!.Fill();
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            picture.SceneObject.AddComponent<SaveMeCatAnimation>();
            picture.SceneObject.SetActive(false);
            cats[i] = picture.SceneObject;
        }

        pay = BigButton(panel.Transform, "PayButton", "", new Vector2(0.5f, 0f), new Vector2(540, 190), new Vector2(0, 80), GameArt.UiButtonSecondary, null, 90f);
        var coin = UiFactory.Image(pay.Transform, "Coin", Color.White, GameArt.IconCoin).At(new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(-90, 8));
        coin.PreserveAspect = true;
        coin.RaycastTarget = false;
        price = UiFactory.Text(pay.Transform, "Price", "50", 90f, Color.White, bold: true, alignment: TextAlignment.Left).At(new Vector2(0.5f, 0.5f), new Vector2(240, 110), new Vector2(-30, 8), new Vector2(0f, 0.5f));

        // The balance above the coin button, so a player short of coins sees why.
        var balance = UiFactory.Rect(panel.Transform, "Balance").Place(new Vector2(0.5f, 0f), new Vector2(600, 60), new Vector2(0, 300));
        UiFactory.Text(balance.Transform, "Label", "You have", 40f, TextDim, alignment: TextAlignment.Right).Localized("revive.balance").At(new Vector2(0.5f, 0.5f), new Vector2(280, 60), new Vector2(-10, 0), new Vector2(1f, 0.5f));
        var balanceCoin = UiFactory.Image(balance.Transform, "Coin", Color.White, GameArt.IconCoin).At(new Vector2(0.5f, 0.5f), new Vector2(52, 52), new Vector2(30, 0));
        balanceCoin.PreserveAspect = true;
        balanceCoin.RaycastTarget = false;
        var balanceValue = UiFactory.Text(balance.Transform, "Value", "0", 44f, Text1, bold: true, alignment: TextAlignment.Left).At(new Vector2(0.5f, 0.5f), new Vector2(200, 60), new Vector2(62, 0), new Vector2(0f, 0.5f));
        balance.SceneObject.AddComponent<CoinBalanceText>().text = balanceValue;

        decline = UiFactory.Button(root, "NoThanks", Color.Clear, "No thanks", 56f, TextDim).Localized("revive.decline");
        decline.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 120), new Vector2(0, -580));
        canvas.Enabled = false;
        return canvas;
    }

    private static ScoreUILogic BuildSummary(ScoreUI hudScore, out Button ok)
    {
        var canvas = UiFactory.Canvas("ScoreUI", sortOrder: 40, matchWidthOrHeight: 0f);
        var root = canvas.Transform;
        UiFactory.Image(root, "Dim", Dim).Rect!.Fill();
        var panel = PanelAt(root, "Panel", new Vector2(860, 1000), new Vector2(0, 40));
        ShadowedText(panel.Transform, "Title", "GAME OVER", 96f, Text1, new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -50), OrangeLip).Localized("summary.title");
        var scoreLabel = UiFactory.Text(panel.Transform, "ScoreLabel", "SCORE", 44f, TextDim, bold: true).Localized("summary.score").At(new Vector2(0.5f, 1f), new Vector2(600, 60), new Vector2(0, -220));
        scoreLabel.RaycastTarget = false;
        var current = ShadowedText(panel.Transform, "Score", "0", 200f, Text1, new Vector2(0.5f, 1f), new Vector2(700, 220), new Vector2(0, -280));
        var bestPill = Pill(panel.Transform, "BestPill", new Vector2(0.5f, 1f), new Vector2(420, 110), new Vector2(0, -560));
        UiFactory.Text(bestPill.Transform, "Label", "BEST", 40f, Gold, bold: true, alignment: TextAlignment.Right).Localized("summary.best").At(new Vector2(0.5f, 0.5f), new Vector2(170, 60), new Vector2(-20, 0), new Vector2(1f, 0.5f));
        var best = UiFactory.Text(bestPill.Transform, "Value", "0", 64f, Text1, bold: true, alignment: TextAlignment.Left).At(new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(0, 0), new Vector2(0f, 0.5f));
        ok = BigButton(panel.Transform, "OkButton", "OK", new Vector2(0.5f, 0f), new Vector2(480, 172), new Vector2(0, 80), GameArt.UiButton, GameArt.UiButtonPressed, 96f).Localized("summary.ok");

        var badge = UiFactory.Image(panel.Transform, "NewBest", Gold).At(new Vector2(0.5f, 1f), new Vector2(280, 72), new Vector2(0, -214));
        badge.CornerRadius = 36f;
        badge.RaycastTarget = false;
        UiFactory.Text(badge.Transform, "Label", "NEW BEST!", 42f, NightDeep, bold: true).Localized("summary.newBest").Rect!.Fill();
        badge.SceneObject.SetActive(false);
        var newBest = canvas.SceneObject.AddComponent<NewBestBadge>();
        newBest.badge = badge.SceneObject;
        newBest.score = hudScore;
        newBest.replaced = scoreLabel.SceneObject;

        var logic = canvas.SceneObject.AddComponent<ScoreUILogic>();
        logic.scoreUICanvas = canvas;
        logic.currentScore = current;
        logic.bestScore = best;
        logic.scoreUIScript = hudScore;
        canvas.Enabled = false;
        return logic;
    }

    // ----- Pieces --------------------------------------------------------------------------------

    /// <summary>A text with a darker copy behind it that follows its value.</summary>
    private static Text ShadowedText(Transform parent, string name, string value, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position, Color? shadowColor = null)
    {
        var holder = UiFactory.Rect(parent, name).Place(anchor, box, position);
        var shadow = UiFactory.Text(holder.Transform, "Shadow", value, size, shadowColor ?? NightDeep.WithAlpha(0.6f), bold: true);
        shadow.Rect!.Fill();
        shadow.Rect.AnchoredPosition = new Vector2(size * 0.04f, -size * 0.05f);
        var text = UiFactory.Text(holder.Transform, "Text", value, size, color, bold: true);
        text.Rect!.Fill();
        var follow = holder.SceneObject.AddComponent<TextShadow>();
        follow.source = text;
        follow.shadow = shadow;
        return text;
    }

    private static Image Pill(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var pill = UiFactory.Image(parent, name, PillColor).At(anchor, size, position);
        pill.CornerRadius = size.Y * 0.5f;
        pill.RaycastTarget = false;
        return pill;
    }

    private static Image PanelAt(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var panel = UiFactory.Image(parent, name, Color.White, GameArt.UiPanel).At(new Vector2(0.5f, 0.5f), size, position);
        panel.RaycastTarget = true;
        return panel;
    }

    private static Button BigButton(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, Sprite face, Sprite? pressed, float fontSize)
    {
        var button = UiFactory.Button(parent, name, Color.White, label.Length > 0 ? label : null, fontSize, Color.White);
        var image = button.SceneObject.GetComponent<Image>()!;
        image.Sprite = face;
        button.SceneObject.GetComponent<RectTransform>()!.Place(anchor, size, position);
        var look = button.SceneObject.AddComponent<PressedLook>();
        look.button = button;
        look.image = image;
        look.normal = face;
        look.pressed = pressed;
        var labelText = button.SceneObject.GetComponentInChildren<Text>();
        if (labelText != null)
        {
            // Sit the label on the face, above its lower edge.
            labelText.Rect!.AnchoredPosition = new Vector2(0f, 8f);
            look.label = labelText.Rect;
        }
        return button;
    }
}
