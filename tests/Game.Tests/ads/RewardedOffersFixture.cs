using Engine;
using Player;
using Services.Ads;
using SkyHopper.Hosting;
using SkyHopper.Scenes.Screens;
using SkyHopper.Tests.Hosting;
using ZelStudio.PlayerSystem.Firebase;

namespace SkyHopper.Tests.Ads;

/// <summary>
/// The revive and summary screens as the game scene builds and wires them, with the run controller, the
/// coin counter, the ads caller and an ads manager whose only network is the scripted mediation client
/// (the placeholders would finish every show at once). The backend manager and the ads manager share one
/// switched connection. Stepped 1/60 s a frame; the cat's loss draws 0.5 (a sad meow).
/// </summary>
public sealed class RewardedOffersFixture : IDisposable
{
    public const float Dt = 1f / 60;

    public readonly Runtime Runtime;
    public readonly ScriptedMediationClient Client = new();
    public readonly SwitchedReachability Reach = new();
    public readonly AdsManager Manager;
    public readonly AdsCallerSingleton Ads;
    public readonly GameController Game;
    public readonly ReviveScreen Revive;
    public readonly SummaryScreen Summary;
    public readonly SoundProbe Sounds = new();
    public readonly LogCapture Log = new();
    public readonly List<string> Messages = [];

    /// <param name="network">Another ad network in place of the scripted client, made with the runtime.</param>
    /// <param name="alsoBuild">More of the scene, built in the same creation batch (an ad's full-screen view).</param>
    public RewardedOffersFixture(bool online = true, int coins = 0, Func<Runtime, IMediationClient>? network = null, Action<Runtime>? alsoBuild = null)
    {
        Runtime = new Runtime(new RuntimeOptions { Random = new ScriptedRandom(0.5f) });
        ZEL.InnerCore.GameInitManager.MarkInitialized();
        ProgressManager.playerData.Currencies.Coins = coins;
        Reach.Set(online);
        var queue = new MainThreadQueue();
        OnlineSetup.Use(Runtime, new OnlineSetup(new ScriptedBackend(queue), Reach, () => "0123456789abcdef0123456789abcdef",
            OnlineSetup.DefaultEmailSuffix, "", new DesktopGamesPlatform(queue), queue));

        Runtime.BeginCreation();
        var cat = RunFixture.MakeCat();
        Revive = ReviveScreen.Build();
        Summary = SummaryScreen.Build();
        Manager = new SceneObject("AdsManager").AddComponent<AdsManager>();
        Manager.settings = new AdsSettings { AutoStart = false, providers = [GameAdsSettings.Create().providers[0]], InterstitialGiveUpSeconds = GameAdsSettings.InterstitialGiveUpSeconds };
        Manager.reachability = Reach;
        Manager.mediationClient = network?.Invoke(Runtime) ?? Client;
        alsoBuild?.Invoke(Runtime);
        Ads = new SceneObject("AdsCaller").AddComponent<AdsCallerSingleton>();
        Ads.manager = Manager;
        new SceneObject("Coins").AddComponent<CoinsUI>();
        Game = new SceneObject("GameController").AddComponent<GameController>();
        Game.playerController = cat;
        Game.reachability = Reach;
        Game.saveMeUI = Revive.Canvas;
        Game.saveMePrice = Revive.Price;
        Game.saveMeAnimation = Revive.Cats;
        // The buttons, as the game scene binds them.
        Revive.Pay.Clicked += Game.SaveMeWithCoin;
        Revive.Decline.Clicked += Game.EndGame;
        var adsButtons = Revive.Canvas.SceneObject.AddComponent<AdsCaller>();
        Revive.Video.Clicked += adsButtons.FreeInSaveMe;
        Revive.Video.Clicked += Revive.Logic.OnVideoPressed;
        Summary.CoinsVideo.Clicked += adsButtons.GetCoinFromAds;
        Summary.Ok.Clicked += Summary.Logic.OkButton;
        Runtime.EndCreation();

        EventsController.AddListener(EventsType.ResumeGameFromAds, OnResume);
        EventsController.AddListener<int>(EventsType.AddCoinInt, OnCoins);
        Runtime.Frame(Dt);
        if (online)
        {
            // What the remote configuration's answer does in the game: the manager starts with both preloads.
            Manager.Init(true, true);
            Run(0.3f);
            Assert.True(Manager.isInitialized);
        }
    }

    private void OnResume() => Messages.Add("ResumeGameFromAds");
    private void OnCoins(int n) => Messages.Add("AddCoinInt " + n);

    public int Coins => ProgressManager.playerData.Currencies.Coins;

    public SceneObject DonwPart => Revive.Logic.donwPart!;
    public SceneObject NoVideoNote => Revive.Logic.noVideoNote!;
    public string VideoWords => Revive.Logic.videoWords!.key;

    /// <summary>Steps frames for the given seconds.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Dt - 1e-3f);
        for (int i = 0; i < frames; i++) Runtime.Frame(Dt);
    }

    /// <summary>
    /// Steps frames, with a short real pause for the ad client's worker threads, until the condition holds
    /// (what travels — a fill, its notifications — takes wall time); fails after 20 s naming what it waited for.
    /// </summary>
    public async Task Until(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for " + what);
            Runtime.Frame(Dt);
            await Task.Delay(2);
        }
    }

    /// <summary>A run starts and the cat is lost: the revive screen opens (seen by its screen in that frame).</summary>
    public void PlayAndLose()
    {
        Game.PlayButton();
        Runtime.Frame(Dt);
        Game.LoseGame();
        Runtime.Frame(Dt);
        Assert.True(Revive.Canvas.Enabled);
    }

    /// <summary>The network plays the rewarded video on its own thread: opened, the reward when watched, closed.</summary>
    public async Task PlayVideo(bool watchedToTheEnd)
    {
        await Task.Run(() =>
        {
            Client.RewardedOpened();
            if (watchedToTheEnd) Client.Rewarded();
            Client.RewardedClosed();
        });
        Runtime.Frame(Dt);    // the notifications reach the main thread
        Runtime.Frame(Dt);
    }

    public void Dispose()
    {
        EventsController.RemoveListener(EventsType.ResumeGameFromAds, OnResume);
        EventsController.RemoveListener<int>(EventsType.AddCoinInt, OnCoins);
        Sounds.Dispose();
        Log.Dispose();
        Runtime.Dispose();
    }
}
