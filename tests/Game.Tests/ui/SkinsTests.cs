/*
 * Builds the skins screen on a live run fixture and checks what buying and choosing a skin leave
 * in the player data, the coin balance, the sounds and the plates. The constructor opens the
 * screen, runs two frames and only then subscribes to ChangeSkin, so the change list holds what a
 * test itself causes. Tests act by pressing a buy button or calling a plate directly, then compare
 * States(), which gives one letter per plate in index order. Player data is reached through a
 * static class, so each test sets the coins it needs first.
 */
using System.Numerics;
using Engine;
using Player;
using SkyHopper.Scenes.Screens;

namespace SkyHopper.Tests.UI;

/// <summary>The skins screen as the game builds it, beside a run controller and the coin counter.</summary>
public sealed class SkinsTests : IDisposable
{
    /// <summary>
    /// Sixty steps make one second, so a frame count divided by 60 gives the animation time a test
    /// has reached.
    /// </summary>
    private const float Dt = 1f / 60;
    private readonly RunFixture _run;
    private readonly SkinsScreen _screen;
    private readonly List<string> _changes = [];

    public SkinsTests()
    {
        _run = new RunFixture(coins: 0, skin: 0);
        _run.Runtime.BeginCreation();
        _screen = SkinsScreen.Build();
        _run.Runtime.EndCreation();
        _screen.Canvas.SceneObject.SetActive(true);
        Step(2);
        EventsController.AddListener(EventsType.ChangeSkin, OnChange);
    }

    public void Dispose()
    {
        // The subscription sits in a static controller, so it is taken back here instead of
        // outliving the test object.
        EventsController.RemoveListener(EventsType.ChangeSkin, OnChange);
        _run.Dispose();
    }

    private void OnChange() => _changes.Add("ChangeSkin");

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _run.Runtime.Frame(Dt);
    }

    private static List<int> Owned => ProgressManager.playerData.skins.openedSkins;

    /// <summary>Which of buy / use / chosen each plate shows: "B", "U" or "C".</summary>
    private string States() => string.Concat(_screen.Plates.Select(p =>
        p.choosedIcon!.ActiveSelf ? "C" : p.useButton!.ActiveSelf ? "U" : p.buyButton!.ActiveSelf ? "B" : "?"));

    [Fact]
    public void There_is_a_plate_for_each_of_the_16_skins_with_its_price_and_only_the_first_owned_and_worn()
    {
        Assert.Equal(16, _screen.Plates.Length);
        for (int i = 0; i < 16; i++)
        {
            Assert.Equal(i, _screen.Plates[i].currentId);
            // Same, not Equal: the logic must hold these very plate objects, in the same order as
            // the screen.
            Assert.Same(_screen.Plates[i], _screen.Logic.allPlate[i]);
            Assert.Equal(SkinsScreen.Prices[i].ToString(System.Globalization.CultureInfo.InvariantCulture), _screen.Plates[i].priceCount!.Value);
            Assert.Equal(i, _screen.Logos.Find(i)!.logoId);
        }
        // Ids run from 0 to 15, so 16 is the first one past the end; the lookup answers null and
        // does not throw.
        Assert.Null(_screen.Logos.Find(16));
        Assert.Equal("CBBBBBBBBBBBBBBB", States());
    }

    [Theory]
    [InlineData(3, 0, true)]   // exactly the price
    [InlineData(3, -1, false)] // one coin short
    [InlineData(15, 0, true)]
    [InlineData(15, -1, false)]
    [InlineData(1, 250, true)]
    public void Buying_takes_exactly_the_price_when_the_coins_suffice_and_refuses_one_coin_short(int skin, int extra, bool bought)
    {
        // The balance is set relative to the price, so extra is what remains after a purchase: 0
        // for an exact match, 250 in the last case.
        int price = SkinsScreen.Prices[skin];
        ProgressManager.playerData.Currencies.Coins = price + extra;
        // Sounds requested before the press would otherwise be added to the counts below.
        _run.Sounds.Clear();
        _screen.Buy[skin].Press();
        Step(1);

        Assert.Equal(bought ? extra : price + extra, _run.Coins);
        Assert.Equal(bought, Owned.Contains(skin));
        Assert.Equal(bought ? skin : 0, ProgressManager.playerData.Settings.CurrentSkin);
        Assert.Equal(bought ? 1 : 0, _run.Sounds.Count(SoundsConstant.SoundIds.WhenPressToCatInMainMenu));
        Assert.Equal(bought ? 0 : 1, _run.Sounds.Count(SoundsConstant.SoundIds.tryBuySkin));
        var expected = "CBBBBBBBBBBBBBBB".ToCharArray();
        if (bought)
        {
            // Buying also puts the skin on, so skin 0 drops from chosen to merely usable. For skin
            // 3 the result is "UBBCBBBBBBBBBBBB".
            expected[0] = 'U';
            expected[skin] = 'C';
        }
        Assert.Equal(new string(expected), States());
    }

    [Fact]
    public void A_bought_skin_is_never_charged_again_nor_listed_twice()
    {
        ProgressManager.playerData.Currencies.Coins = 1000;
        _screen.Plates[2].BuySkin();
        Assert.Equal(900, _run.Coins);
        // The first purchase took 100 of the 1000 coins; this repeat and the two changes of skin
        // below must leave 900.
        _screen.Plates[2].BuySkin();
        _screen.Plates[0].UseScin();
        _screen.Plates[2].UseScin();
        Assert.Equal(900, _run.Coins);
        Assert.Equal(1, Owned.Count(s => s == 2));
        Assert.Equal(2, ProgressManager.playerData.Settings.CurrentSkin);
    }

    [Fact]
    public void The_chosen_skin_is_kept_in_the_record_and_worn_by_the_next_run_and_a_skin_not_owned_cannot_be_put_on()
    {
        ProgressManager.playerData.Currencies.Coins = 500;
        _screen.Plates[5].BuySkin();
        // Buying already puts skin 5 on, so the test changes to 0 first; otherwise the next call
        // would have nothing to prove.
        _screen.Plates[0].UseScin();
        _screen.Plates[5].UseScin();
        Assert.Equal(5, ProgressManager.playerData.Settings.CurrentSkin);
        Assert.Equal(5, _run.Game.currentSkin);
        Assert.True(ProgressManager.isDataDirty);
        Assert.Contains("ChangeSkin", _changes);
        _changes.Clear();
        // Skin 7 was not bought: the call must leave the worn skin alone and send no event, which
        // is why the list was cleared.
        _screen.Plates[7].UseScin();
        Assert.Equal(5, ProgressManager.playerData.Settings.CurrentSkin);
        Assert.Empty(_changes);
        Assert.Equal("UBBBBCBBBBBBBBBB", States());

        _run.Game.PlayButton();
        Assert.Equal(5, _run.Game.currentSkin);
    }

    [Fact]
    public void The_plates_pop_in_0_1_s_apart_and_reopening_starts_again_from_scale_0_at_the_top()
    {
        Step(200);
        for (int i = 0; i < 16; i++) Assert.InRange(_screen.Plates[i].Transform.LocalScale.X, 0.99f, 1.01f);
        var content = _screen.Logic.SceneObject.GetComponent<SkinUIAnimation>()!.content!;
        // Scrolls the list away from its origin so that the reset on closing can be seen.
        content.AnchoredPosition = new Vector2(0, 400);

        _screen.Canvas.SceneObject.SetActive(false);
        // No frame has run since the screen was hidden, so hiding itself resets the scroll
        // position and the scales.
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        for (int i = 0; i < 16; i++) Assert.Equal(0f, _screen.Plates[i].Transform.LocalScale.X);

        _screen.Canvas.SceneObject.SetActive(true);
        var appear = _screen.Plates.Select(p => p.SceneObject.GetComponent<AppearScaleUI>()!).ToArray();
        Step(3);
        for (int k = 0; k < 16; k++) Assert.Equal(0.1f * k, appear[k].pauseBeforeActivate, 4);
        // 0.4 s on: the first plates are on their way, the sixth (0.5 s) has not started.
        Step(21);
        Assert.True(_screen.Plates[0].Transform.LocalScale.X > 0.5f);
        Assert.True(_screen.Plates[1].Transform.LocalScale.X > 0f);
        Assert.Equal(0f, _screen.Plates[5].Transform.LocalScale.X);
        Assert.Equal(0f, _screen.Plates[15].Transform.LocalScale.X);
        // Brings the total to 174 frames, 2.9 s, well after the last plate's start at 1.5 s.
        Step(150);
        for (int i = 0; i < 16; i++) Assert.InRange(_screen.Plates[i].Transform.LocalScale.X, 0.99f, 1.01f);
    }
}
