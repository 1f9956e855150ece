using Engine;
using SkyHopper.Hosting;
using SkyHopper.Scenes.Screens;
using SkyHopper.UI;

namespace SkyHopper.Scenes;

/// <summary>
/// The game scene (build index 1): the world, the menus and the in-game screens.
/// <code>
/// Main Camera      Camera, CameraSize, CameraScript (offset 3), a kinematic body    GameWorld
///   DeadZone       trigger tagged "Dead" from just below the view down: a cat that falls out of sight is lost
///   ParallaxKiller trigger from just below the view down that retires backdrop tiles
/// FarSky           the moon and stars, climbing at 0.96 of the camera's pace, three repeating tiles
/// FarTowers        distant towers climbing at 0.8 of the camera's pace, three repeating tiles
/// BaseWall         the wall below the first backdrop tile
/// [Singleton]      ParallaxBackController, LevelController, FallObjectController (from their templates)
/// Cat              the cat at its start, lane 1 row 0                              CatTemplate
/// Screens          MenuUI (menu ⇄ in-game screen), CanvasFit (the screens' scaling), CoinsUI
/// GameUI           HUD: steering area, score, best (count-up and pulse), food bar, coins   screens/HudScreen
/// MenuUI           title, best score, coins, the big Play button                   screens/MenuScreen
/// MenuCat          the menu cat of the worn skin (idle, hops when touched), its touch area on MenuUI  screens/MenuCatScreen
/// PlayTransition   the Play button's veil and the menu cat's flight onto the cat    screens/MenuCatScreen
/// SaveMeUI         revive: pay 50 / 100 coins, the video offer (online), "No thanks"   screens/ReviveScreen
/// ScoreUI          summary: score, best, OK, coins and +25 for a video             screens/SummaryScreen
/// PauseUI          pause: the HUD's pause button, the overlay, home / sound / music  screens/PauseScreen
/// SettingsUI       settings: sound, music, notifications, language, rate, about   screens/SettingsScreen
/// SkinsUI          the 16 skin plates: buy with coins, use, the chosen mark         screens/SkinsScreen
/// NoInternetPrompt the no-internet toast (NoInternetPrompt.Show), closes itself      screens/NoInternetScreen
/// NotificationToastUI  the in-game toast of a due notification                   OutsideServices
/// Notifications    NotificationsManager (the two reminders) on the desktop platform  OutsideServices
/// Analytics        the analytics hub (four modules, the services' clients), AnalyticsHelper  OutsideServices
/// LeaderBoardUI    the leaderboard panel: scrolling rows with flags, pulls pages    screens/LeaderboardScreen
/// NoInternetConectionUI  shown instead of the leaderboard while offline          screens/LeaderboardScreen
/// LeaderboardManager     the board's pages (an object of its own, never hidden)    screens/LeaderboardScreen
/// MoreGamesUI      the studio's games from its catalogue, a hand-placed studio item  screens/MoreGamesScreen
/// AdsManager       the ads manager on the services' mediation client and reachability
/// AdsCaller        AdsCallerSingleton on the ads manager
/// HouseAd          the full-screen house ad over everything, on the services' ad screen   screens/HouseAdScreen
/// AdsTest          the ads test screen, when the options ask for it (--ads-test)   screens/AdsTestScreen
/// GameController   the run controller with the revive screen, its price and the revive cats
/// Autoplay         the bot, when the options ask for one
/// </code>
/// Buttons: Play → NewPlayButtonLogic.PlayButton, whose end (the in-game screen shown) → GameController.PlayButton;
/// the menu cat → IdleCatAnimation.OnClick; pay → SaveMeWithCoin; video →
/// AdsCaller.FreeInSaveMe, SaveMeUI.OnVideoPressed; the summary's video → AdsCaller.GetCoinFromAds;
/// "No thanks" → GameController.EndGame; OK → ScoreUILogic.OkButton, MenuUI.MenuButton; pause → PauseLogicUI
/// (overlay, home, sound, music); Settings → MenuUI.SettingsButton, its back → MenuUI.MenuButton, its rows → SettingsUI; Skins → MenuUI.SkinButton,
/// its back → MenuUI.MenuButton, the plates' buttons → SkinPlate; Leaderboard → LeaderboardPanelUI.OpenFromMenu
/// (LeaderboardManager.CheckIfInternterIsConnected: MenuUI.LeaderBoardButton or noInternetConnection), More games
/// → MenuUI.MoreGamesButton, their backs → MenuUI.MenuButton; Escape / gamepad B on those screens → MenuBackKey.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 1;

    /// <summary>
    /// Builds the scene's objects with the services they use (the ad network, reachability, the bot when
    /// the options ask for one). Runs inside the engine's creation batch.
    /// </summary>
    public static void Build(Scene scene, GameServices services)
    {
        _ = scene;
        var runtime = Runtime.Current;
        runtime.Physics.Gravity = GameWorld.WorldGravity;
        var registry = runtime.Templates;
        if (!registry.Exists(GameTemplates.GameControllerPath)) GameTemplates.RegisterAll(registry);

        // The world.
        var camera = GameWorld.BuildCamera();
        GameWorld.BuildFarLayers(camera.Transform);
        GameWorld.BuildBaseWall();
        _ = ParallaxBackController.Instance;
        _ = LevelController.Instance;
        _ = FallObjectController.Instance;
        // The player's sound and music switches, as the record keeps them.
        var settings = Player.ProgressManager.playerData.Settings;
        SoundsAndMusicHolder.ApplySettings(settings.SoundsOn, settings.MusicOn);
        SkyHopper.Hosting.Localization.Current.ApplySaved(settings.Language);
        var cat = World.Instantiate(registry.Load(CatTemplate.Path)!, CatTemplate.StartPosition).GetComponent<PlayerController>()!;

        // The screens.
        var screens = new SceneObject("Screens");
        var menu = screens.AddComponent<MenuUI>();
        var hud = HudScreen.Build(cat);
        var menuScreen = MenuScreen.Build();
        var menuCat = MenuCatScreen.Build(menuScreen.Canvas.Transform);
        var revive = ReviveScreen.Build();
        var summary = SummaryScreen.Build();
        var pause = PauseScreen.Build(hud.Canvas.Transform);
        var settingsScreen = SettingsScreen.Build(screens.Transform);
        var skinsScreen = SkinsScreen.Build();
        var noInternet = NoInternetScreen.Build();
        var leaderboard = LeaderboardScreen.Build();
        // The catalogue comes from the studio service: the developer panel's address, else the game's backend.
        var moreGames = MoreGamesScreen.Build(services.MoreGamesPanel ?? services.BackendAddress?.AbsoluteUri, services.Browser);
        var menuLinks = MenuLinkButtons.Build(menuScreen.Canvas.Transform);
        // The keys start on Play, not on the corner buttons above it.
        menuScreen.Canvas.DefaultFocus = menuScreen.Play;

        // Wider screens than the layout's 1080 × 1920 keep its proportions instead of overflowing the bottom.
        var saveProblem = SaveProblemBanner.Build();
        var notifications = OutsideServices.BuildNotifications(services);
        var fitted = new List<Engine.UI.Canvas> { hud.Canvas, menuScreen.Canvas, revive.Canvas, summary.Canvas, pause.Canvas, settingsScreen.Canvas, skinsScreen.Canvas, noInternet.Canvas, leaderboard.Canvas, leaderboard.Offline, moreGames.Canvas, saveProblem, notifications.Toast, menuCat.Overlay };
        if (services.FlagPanel) fitted.Add(FlagPanelScreen.Build());
        if (services.MoreGamesPanel != null) fitted.Add(MoreGamesPanelScreen.Build(services.MoreGamesPanel, services.Browser));

        var counter = screens.AddComponent<CoinsUI>();
        counter.coinsGameUI = hud.Coins;
        counter.coinsSkinUI = menuScreen.Coins;

        menu.menuUI = menuScreen.Canvas.SceneObject;
        menu.gameUI = hud.Canvas.SceneObject;
        menu.settingsUI = settingsScreen.Canvas.SceneObject;
        menu.skinsUI = skinsScreen.Canvas.SceneObject;
        menu.buttons = [menuScreen.Play.SceneObject, menuScreen.Skins.SceneObject, menuScreen.Settings.SceneObject];
        menu.touchCatMenu = menuCat.Touch.SceneObject;
        menu.idleAllCat = menuCat.Animation;
        menu.idleCat = menuCat.Cats;
        menu.gameCatPicture = cat.Transform.Find("Visual")?.SceneObject;
        menuCat.Logic.menuUI = menu;
        menuCat.Logic.playerController = cat;
        menu.leaderBoardUI = leaderboard.Canvas.SceneObject;
        menu.noInternetConectionUI = leaderboard.Offline;
        menu.moreGamesUI = moreGames.Canvas.SceneObject;
        menu.buttons = [.. menu.buttons, menuLinks.Leaderboard.SceneObject, menuLinks.MoreGames.SceneObject];
        leaderboard.Logic.menu = menu;
        leaderboard.Logic.showNoInternet = NoInternetPrompt.Show;
        leaderboard.Board.onOpen = menu.LeaderBoardButton;
        var backKey = screens.AddComponent<MenuBackKey>();
        backKey.menu = menu;
        backKey.popups = [settingsScreen.About.aboutPopup!];

        // The pause menu shares the settings' sound and music switches.
        pause.Logic.settings = settingsScreen.Logic;
        pause.Logic.menu = menu;
        settingsScreen.Logic.pauseLogic = pause.Logic;
        settingsScreen.Logic.browser = services.Browser;
        hud.Canvas.SceneObject.SetActive(false);

        // The run and its services.
        OutsideServices.BuildAnalytics(services);
        var ads = new SceneObject("AdsManager").AddComponent<Services.Ads.AdsManager>();
        ads.settings = GameAdsSettings.Create();
        ads.reachability = services.Reachability;
        ads.mediationClient = services.Ads;
        new SceneObject("AdsCaller").AddComponent<AdsCallerSingleton>().manager = ads;
        // The house ads' full-screen view; without an ad screen in the services (headless) nothing presents to it.
        var houseAd = HouseAdScreen.Build(services.Browser, services.BackendAddress, services.AdScreen);
        fitted.Add(houseAd.Canvas);
        if (services.AdsTest) fitted.Add(AdsTestScreen.Build(ads).Canvas);
        screens.AddComponent<CanvasFit>().canvases = [.. fitted];

        var game = new SceneObject("GameController").AddComponent<GameController>();
        game.playerController = cat;
        game.reachability = services.Reachability;
        game.saveMeUI = revive.Canvas;
        game.saveMePrice = revive.Price;
        game.saveMeAnimation = revive.Cats;
        hud.Steering.gameController = game;
        hud.Food.gameController = game;

        // The buttons.
        // The run starts when the in-game screen appears, with the cat in its place: no food is eaten and
        // no hazard moves while the player cannot yet steer.
        menuScreen.Play.Clicked += menuCat.Logic.PlayButton;
        menuCat.Logic.GameUIShown += game.PlayButton;
        revive.Pay.Clicked += game.SaveMeWithCoin;
        revive.Decline.Clicked += game.EndGame;
        var adsButtons = revive.Canvas.SceneObject.AddComponent<AdsCaller>();
        revive.Video.Clicked += adsButtons.FreeInSaveMe;
        revive.Video.Clicked += revive.Logic.OnVideoPressed;
        summary.CoinsVideo.Clicked += adsButtons.GetCoinFromAds;
        // The summary ends the run for every listener first, then the menu comes back.
        summary.Ok.Clicked += summary.Logic.OkButton;
        summary.Ok.Clicked += menu.MenuButton;
        pause.PauseButton.Clicked += pause.Logic.OnPauseButton;
        pause.Blur.Clicked += pause.Logic.OnBlurPressed;
        pause.Home.Clicked += pause.Logic.OnHomeButton;
        pause.Sound.Clicked += pause.Logic.OnSoundButton;
        pause.Music.Clicked += pause.Logic.OnMusicButton;
        menuScreen.Settings.Clicked += menu.SettingsButton;
        menuScreen.Skins.Clicked += menu.SkinButton;
        skinsScreen.Back.Clicked += menu.MenuButton;
        settingsScreen.Back.Clicked += menu.MenuButton;
        settingsScreen.Sounds.Clicked += settingsScreen.Logic.OffOnSound;
        settingsScreen.Music.Clicked += settingsScreen.Logic.OffOnMusic;
        settingsScreen.Notifications.Clicked += settingsScreen.Logic.OffOnNotification;
        settingsScreen.NextLanguage.Clicked += settingsScreen.Language.NextLanguage;
        settingsScreen.Rate.Clicked += settingsScreen.Logic.RateusBtn;
        menuLinks.Leaderboard.Clicked += leaderboard.Logic.OpenFromMenu;
        menuLinks.MoreGames.Clicked += menu.MoreGamesButton;
        leaderboard.Back.Clicked += menu.MenuButton;
        leaderboard.OfflineBack.Clicked += menu.MenuButton;
        moreGames.Back.Clicked += menu.MenuButton;
        if (SkyHopper.Core.GameSession.Current.ShowLeaderboard) menu.LeaderBoardButton();

        if (services.Autoplay is { } autoplay)
        {
            var bot = new SceneObject("Autoplay").AddComponent<AutoplayBot>();
            bot.playButton = menuScreen.Play;
            bot.declineButton = revive.Decline;
            bot.pauseButton = pause.PauseButton;
            bot.settingsButton = menuScreen.Settings;
            bot.skinsButton = menuScreen.Skins;
            bot.leaderboardButton = menuLinks.Leaderboard;
            bot.moreGamesButton = menuLinks.MoreGames;
            bot.okButton = summary.Ok;
            bot.menuCanvas = menuScreen.Canvas;
            bot.reviveCanvas = revive.Canvas;
            bot.summaryCanvas = summary.Canvas;
            bot.cat = cat;
            bot.adView = houseAd.Overlay;
            // The screenshot script asks the bot to stay on one screen: see tools/screenshots.sh.
            bot.stopAt = autoplay.StopAt;
            bot.loseAfterSeconds = autoplay.LoseAfterSeconds;
            bot.quitAfterRuns = autoplay.QuitAfterRuns;
        }
    }
}
