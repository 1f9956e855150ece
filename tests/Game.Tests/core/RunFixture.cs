/*
 * Builds the objects a run needs in a runtime of its own, so that tests can drive `GameController`
 * and read the outcome. The constructor fills the player's record, makes the cat and the screens,
 * wires them into the controller, and then adds its listeners and steps one frame. From then on
 * the handlers append to `Messages` until `Dispose` removes them and closes the runtime.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;

namespace SkyHopper.Tests;

/// <summary>
/// A run controller with its revive screen, price label and one revive cat per skin, and a cat, as the
/// game scene configures them; the listeners record the run's messages in order.
/// </summary>
public sealed class RunFixture : IDisposable
{
    public readonly Runtime Runtime;
    public readonly GameController Game;
    public readonly Canvas SaveMe;
    public readonly Text Price;
    public readonly SceneObject[] ReviveCats;
    public readonly PlayerController Cat;
    public readonly List<string> Messages = [];
    public readonly SoundProbe Sounds = new();
    public readonly AdsCallerSingleton Ads;
    public readonly CoinsUI Counter;

    /// <summary>
    /// Coins and skin go into the record before the controller exists, because the controller takes
    /// its skin from the record when it is made. Without a random source the fixture uses one
    /// scripted with 0.5.
    /// </summary>
    public RunFixture(IRandomSource? random = null, int coins = 1000, int skin = 0, bool initialized = true)
    {
        Runtime = new Runtime(new RuntimeOptions { Random = random ?? new ScriptedRandom(0.5f) });
        if (initialized) ZEL.InnerCore.GameInitManager.MarkInitialized();
        Player.ProgressManager.playerData.Currencies.Coins = coins;
        Player.ProgressManager.playerData.Settings.CurrentSkin = skin;

        Cat = MakeCat();

        var ui = new SceneObject("SaveMeUI");
        SaveMe = ui.AddComponent<Canvas>();
        // The revive screen starts hidden, and so do its cats below, so a test can see the
        // controller show them.
        SaveMe.Enabled = false;
        var priceObject = new SceneObject("Price", ui.Transform);
        priceObject.AddComponent<RectTransform>();
        Price = priceObject.AddComponent<Text>();
        ReviveCats = new SceneObject[3];
        for (int i = 0; i < ReviveCats.Length; i++)
        {
            ReviveCats[i] = new SceneObject("ReviveCat" + i, ui.Transform);
            ReviveCats[i].SetActive(false);
        }

        Ads = new SceneObject("Ads").AddComponent<AdsCallerSingleton>();
        Counter = new SceneObject("Coins").AddComponent<CoinsUI>();

        // The references are assigned before `EndCreation`, so the controller has them all when
        // its creation is finished.
        Runtime.BeginCreation();
        var gameObject = new SceneObject("GameController");
        Game = gameObject.AddComponent<GameController>();
        Game.playerController = Cat;
        Game.saveMeUI = SaveMe;
        Game.saveMePrice = Price;
        Game.saveMeAnimation = ReviveCats;
        Runtime.EndCreation();

        // Added after everything is built but before the first frame: messages sent while building
        // are not recorded, those of the first frame are.
        EventsController.AddListener(EventsType.StartGame, OnStart);
        EventsController.AddListener(EventsType.OpenScoreUI, OnScore);
        EventsController.AddListener(EventsType.FlyBoost, OnFly);
        EventsController.AddListener<int>(EventsType.AddFoodInt, OnFood);
        EventsController.AddListener<int>(EventsType.AddCoinInt, OnCoin);
        Runtime.Frame(1f / 60);
    }

    /// <summary>The game's cat, hanging still (no gravity) where a test can move it by hand.</summary>
    public static PlayerController MakeCat()
    {
        var registry = Runtime.Current.Templates;
        // The template is registered once per runtime, so a test can call this again for a second
        // cat. It works on the current runtime, which must exist by then.
        if (!registry.Exists(SkyHopper.Scenes.CatTemplate.Path)) SkyHopper.Scenes.CatTemplate.Register(registry);
        var cat = World.Instantiate(registry.Load(SkyHopper.Scenes.CatTemplate.Path)!, SkyHopper.Scenes.CatTemplate.StartPosition);
        var pc = cat.GetComponent<PlayerController>()!;
        pc.rb!.GravityScale = 0f;
        return pc;
    }

    private void OnStart() => Messages.Add("StartGame");
    private void OnScore() => Messages.Add("OpenScoreUI");
    private void OnFly() => Messages.Add("FlyBoost");
    /// <summary>
    /// The amount follows the name after a space, so 5 coins are recorded as "AddCoinInt 5".
    /// </summary>
    private void OnFood(int amount) => Messages.Add("AddFoodInt " + amount);
    private void OnCoin(int amount) => Messages.Add("AddCoinInt " + amount);

    /// <summary>
    /// Read from the record at each call, so it includes the coins the fixture started with and
    /// follows every later change.
    /// </summary>
    public int Coins => Player.ProgressManager.playerData.Currencies.Coins;

    /// <summary>
    /// The listeners are removed while the runtime still lives, because the bus they sit on belongs
    /// to its session. The runtime therefore goes last.
    /// </summary>
    public void Dispose()
    {
        EventsController.RemoveListener(EventsType.StartGame, OnStart);
        EventsController.RemoveListener(EventsType.OpenScoreUI, OnScore);
        EventsController.RemoveListener(EventsType.FlyBoost, OnFly);
        EventsController.RemoveListener<int>(EventsType.AddFoodInt, OnFood);
        EventsController.RemoveListener<int>(EventsType.AddCoinInt, OnCoin);
        Sounds.Dispose();
        Runtime.Dispose();
    }
}
