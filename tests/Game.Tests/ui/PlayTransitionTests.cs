using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Player;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.UI;

/// <summary>
/// The menu cat and the Play button's transition in the whole game, headless at 1/60 s a frame: what the
/// menu shows, the cat's reaction to a touch, the transition's phases, eased places and scales, and the
/// return to the menu.
/// </summary>
public sealed class PlayTransitionTests() : WholeGameTest("playcat")
{
    private const float Frame = 1f / 60f;


    private Runtime Boot(int seed = 4)
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = seed });
        // Half a second more: the in-game cat's landing dip at the start is over, so it stands still.
        WholeGameSteps.UntilPlayable(_runner, settle: 30);
        return _runner.Runtime;
    }

    private static MenuUI Menu => World.FindObjectOfType<MenuUI>(includeInactive: true)!;

    private static NewPlayButtonLogic Logic => World.FindObjectOfType<NewPlayButtonLogic>(includeInactive: true)!;

    private static SkeletalAnimator MenuArmature(int skin) => Menu.idleAllCat!.armatures[skin]!;

    private void Click(Graphic target)
    {
        var rt = _runner!.Runtime;
        rt.Ui.UpdateLayout();
        Assert.Same(target, rt.Ui.HitTest(target.ScreenRect.Center));
        rt.Input.Click(target.ScreenRect.Center);
        _runner.Step(2);
    }

    /// <summary>Puts a skin on through the record, as the skins screen does, and comes back to the menu.</summary>
    private void Wear(int skin)
    {
        var opened = ProgressManager.playerData.skins.openedSkins;
        if (!opened.Contains(skin)) ProgressManager.UpdateOpenedSkins(skin);
        ProgressManager.UpdateSkin(skin);
        Menu.SkinButton();
        _runner!.Step(2);
        Menu.MenuButton();
        _runner.Step(2);
    }

    /// <summary>Loses the run, declines the revive and confirms the summary: the road back to the menu.</summary>
    private void BackToMenu()
    {
        var game = GameController.Instance;
        game.LoseGame();
        _runner!.Step(2);
        game.EndGame();
        _runner.Step(2);
        Click(Named<Image>("OkButton"));
        _runner.Step(2);
        Assert.True(Menu.menuUI!.ActiveSelf);
    }

    [Fact]
    public void The_menu_shows_the_worn_skins_cat_idling_in_place_of_the_in_game_cat()
    {
        Boot();
        var menu = Menu;
        int skin = RunState.Current.Skin;
        for (int i = 0; i < menu.idleCat.Length; i++) Assert.Equal(i == skin, menu.idleCat[i]!.ActiveSelf);
        Assert.Equal(IdleCatAnimation.IdleAnimation, MenuArmature(skin).CurrentAnimation);
        Assert.True(MenuArmature(skin).IsPlaying);
        Assert.False(menu.gameCatPicture!.ActiveSelf);

        // Another skin: its cat, only.
        Wear(6);
        for (int i = 0; i < menu.idleCat.Length; i++) Assert.Equal(i == 6, menu.idleCat[i]!.ActiveSelf);
        Assert.Equal(IdleCatAnimation.IdleAnimation, MenuArmature(6).CurrentAnimation);

        // The screens off the menu hide it, and the in-game cat shows again.
        menu.SettingsButton();
        _runner!.Step(1);
        Assert.False(menu.idleCat[6]!.ActiveSelf);
        Assert.True(menu.gameCatPicture!.ActiveSelf);
    }

    [Fact]
    public void A_touch_plays_the_hop_and_the_chirp_once_and_touches_during_it_do_nothing()
    {
        Boot();
        using var sounds = new SoundProbe();
        int skin = RunState.Current.Skin;
        var touch = Named<Image>("TouchCat");
        var animation = Menu.idleAllCat!;

        Click(touch);
        Assert.Equal(IdleCatAnimation.HitAnimation, MenuArmature(skin).CurrentAnimation);
        Assert.False(animation.canPress);
        Assert.Equal(1, sounds.Count(SoundsConstant.SoundIds.WhenPressToCatInMainMenu));

        // 0.5 s in: a second touch changes nothing.
        _runner!.Step(28);
        Click(touch);
        Assert.Equal(1, sounds.Count(SoundsConstant.SoundIds.WhenPressToCatInMainMenu));
        Assert.Equal(IdleCatAnimation.HitAnimation, MenuArmature(skin).CurrentAnimation);

        // After 1.17 s it idles again and takes the next touch.
        _runner.Step(45);
        Assert.True(animation.canPress);
        Assert.Equal(IdleCatAnimation.IdleAnimation, MenuArmature(skin).CurrentAnimation);
        Click(touch);
        Assert.Equal(2, sounds.Count(SoundsConstant.SoundIds.WhenPressToCatInMainMenu));
    }

    [Fact]
    public void Play_during_a_touch_reaction_starts_the_hop_afresh_with_its_chirp()
    {
        Boot();
        using var sounds = new SoundProbe();
        int skin = RunState.Current.Skin;
        Click(Named<Image>("TouchCat"));
        _runner!.Step(28);
        Named<Button>("PlayButton").Press();
        Assert.Equal(2, sounds.Count(SoundsConstant.SoundIds.WhenPressToCatInMainMenu));
        // 0.77 s after Play is 1.23 s after the touch: the touch's reaction would have gone back to "Idle" by
        // now; the hop started by Play still runs.
        _runner.Step(46);
        Assert.Equal(IdleCatAnimation.HitAnimation, MenuArmature(skin).CurrentAnimation);
        Assert.False(Menu.idleAllCat!.canPress);
    }

    [Fact]
    public void The_keyboard_reaches_the_cat_below_Play_and_confirm_makes_it_hop()
    {
        var rt = Boot();
        using var sounds = new SoundProbe();
        var touch = Named<Button>("TouchCat");
        var glow = Named<Image>("TouchCat");

        rt.Input.TapKey(Key.Down);
        _runner!.Step(2);
        Assert.Same(Named<Button>("PlayButton"), rt.Ui.Focus.Focused);
        rt.Input.TapKey(Key.Down);
        _runner.Step(2);
        Assert.Same(touch, rt.Ui.Focus.Focused);
        Assert.True(glow.Color.A > 0f, "the focused cat shows no focus");

        rt.Input.TapKey(Key.Enter);
        _runner.Step(3);
        Assert.Equal(IdleCatAnimation.HitAnimation, MenuArmature(RunState.Current.Skin).CurrentAnimation);
        Assert.Equal(1, sounds.Count(SoundsConstant.SoundIds.WhenPressToCatInMainMenu));
    }

    /// <summary>One frame of the transition as seen from outside.</summary>
    private readonly record struct Seen(string? Animation, double Elapsed, bool MenuShown, bool GameUiShown, bool Live, bool BlurShown, float BlurAlpha, Vector2 BlurAt, Vector3 CatAt, Vector3 CatScale);

    private List<Seen> PressPlayAndWatch(int frames)
    {
        var rt = _runner!.Runtime;
        var menu = Menu;
        var blur = Logic.blurImage!;
        int skin = RunState.Current.Skin;
        var cat = menu.idleCat[skin]!.Transform;
        double pressed = rt.Time.RealTime;
        menuScreenPlay().Press();
        var seen = new List<Seen>();
        for (int i = 0; i < frames; i++)
        {
            _runner.Step(1);
            seen.Add(new Seen(MenuArmature(skin).CurrentAnimation, rt.Time.RealTime - pressed, menu.menuUI!.ActiveSelf, menu.gameUI!.ActiveSelf, GameController.Instance.gamePlayed,
                blur.SceneObject.ActiveSelf, blur.Color.A, blur.Rect!.AnchoredPosition, cat.Position, cat.LocalScale));
        }
        return seen;

        static Button menuScreenPlay() => Named<Button>("PlayButton");
    }

    [Fact]
    public void Play_holds_the_veil_0_4_s_flies_the_cat_0_35_s_then_starts_the_run_and_fades_the_veil_0_25_s()
    {
        Boot();
        using var sounds = new SoundProbe();
        int skin = RunState.Current.Skin;
        var menu = Menu;
        var blur = Logic.blurImage!;
        var blurStart = blur.Rect!.AnchoredPosition;
        var catStart = menu.idleCat[skin]!.Transform.Position;
        var catScaleStart = menu.idleCat[skin]!.Transform.LocalScale;
        var target = GameController.Instance.playerController!.allCat[skin]!.Transform.Position;
        var down = new Vector2(Logic.downVector.X, Logic.downVector.Y);

        var seen = PressPlayAndWatch(75);

        // The buttons went at once; the cat hopped with its chirp.
        foreach (var button in menu.buttons) Assert.False(button.ActiveSelf);
        Assert.Equal(1, sounds.Count(SoundsConstant.SoundIds.WhenPressToCatInMainMenu));
        Assert.Equal(IdleCatAnimation.HitAnimation, seen[0].Animation);

        // Hold: opaque veil, menu still there, the cat where it stood.
        int moveFrom = seen.FindIndex(s => !s.MenuShown);
        Assert.InRange(seen[moveFrom].Elapsed, NewPlayButtonLogic.HoldSeconds - 1e-6, NewPlayButtonLogic.HoldSeconds + Frame + 1e-6);
        for (int i = 0; i < moveFrom; i++)
        {
            Assert.True(seen[i].BlurShown);
            Assert.Equal(1f, seen[i].BlurAlpha);
            Assert.Equal(catStart, seen[i].CatAt);
            Assert.Equal(blurStart, seen[i].BlurAt);
            Assert.False(seen[i].Live);
        }

        // Flight: each frame the time first, then the places at sin(t / 0.35 · π/2).
        int shown = seen.FindIndex(s => s.GameUiShown);
        Assert.True(shown > moveFrom);
        float t = 0f;
        for (int i = moveFrom; i < shown; i++)
        {
            t += Frame;
            float k = MathF.Sin(MathF.Min(t / NewPlayButtonLogic.MoveSeconds, 1f) * MathF.PI / 2f);
            AssertNear(Vector3.Lerp(catStart, target, k), seen[i].CatAt, $"cat at move frame {i - moveFrom + 1}");
            AssertNear(blurStart - down * k, seen[i].BlurAt, $"veil at move frame {i - moveFrom + 1}");
            float s = NewPlayButtonLogic.TargetScale(skin);
            AssertNear(Vector3.Lerp(catScaleStart, new Vector3(s), k), seen[i].CatScale, $"scale at move frame {i - moveFrom + 1}");
            Assert.False(seen[i].Live);
            Assert.Equal(1f, seen[i].BlurAlpha);
        }
        // Eased, not linear: half-way through the time the cat is sin(π/4) of the way (0.707), not 0.5.
        int half = moveFrom + (int)MathF.Round(NewPlayButtonLogic.MoveSeconds / 2f / Frame) - 1;
        float doneAtHalf = Vector3.Distance(catStart, seen[half].CatAt) / Vector3.Distance(catStart, target);
        Assert.InRange(doneAtHalf, 0.68f, 0.73f);
        // The last frame of the flight lands on the in-game cat at the target scale.
        AssertNear(target, seen[shown - 1].CatAt, "cat at the end of the flight");
        Assert.InRange(seen[shown].Elapsed - seen[moveFrom].Elapsed, NewPlayButtonLogic.MoveSeconds - 1e-4, NewPlayButtonLogic.MoveSeconds + Frame + 1e-4);

        // The in-game screen and the run together; the menu cat back at its place, hidden; the in-game cat shows.
        Assert.True(seen[shown].Live);
        Assert.False(menu.idleCat[skin]!.ActiveSelf);
        Assert.True(menu.gameCatPicture!.ActiveSelf);
        Assert.Equal(catStart, seen[shown].CatAt);
        Assert.Equal(catScaleStart, seen[shown].CatScale);

        // Fade: from opaque to transparent white at sin(t / 0.25 · π/2), then the veil is put away.
        int gone = seen.FindIndex(s => !s.BlurShown);
        Assert.True(gone > shown);
        float f = 0f;
        for (int i = shown; i < gone - 1; i++)
        {
            f += Frame;
            Assert.Equal(1f - MathF.Sin(MathF.Min(f / NewPlayButtonLogic.FadeSeconds, 1f) * MathF.PI / 2f), seen[i].BlurAlpha, 4);
        }
        Assert.InRange(seen[gone].Elapsed - seen[shown].Elapsed, NewPlayButtonLogic.FadeSeconds - 1e-4, NewPlayButtonLogic.FadeSeconds + Frame + 1e-4);
        Assert.Equal(blurStart, seen[gone].BlurAt);
        Assert.Equal(0f, seen[gone].BlurAlpha);
        Assert.False(Logic.IsRunning);
        Assert.True(Menu.idleAllCat!.canPress);
        Assert.Equal(blurStart, blur.Rect!.AnchoredPosition);
    }

    [Fact]
    public void Every_skin_flies_to_its_own_in_game_cat_and_lands_at_its_size_with_scale_55_or_20_and_a_second_Play_runs_the_same()
    {
        Boot();
        var menu = Menu;
        var gameCats = GameController.Instance.playerController!.allCat;
        var blurStart = Logic.blurImage!.Rect!.AnchoredPosition;
        for (int skin = 0; skin < 16; skin++)
        {
            if (skin > 0) BackToMenu();
            Wear(skin);
            Assert.True(menu.idleCat[skin]!.ActiveSelf);
            foreach (var button in menu.buttons) Assert.True(button.ActiveSelf);
            var catStart = menu.idleCat[skin]!.Transform.Position;

            var seen = PressPlayAndWatch(70);
            int shown = seen.FindIndex(s => s.GameUiShown);
            Assert.True(shown > 0, $"skin {skin}: the in-game screen never showed");
            var last = seen[shown - 1];
            float expected = skin % 4 == 0 ? 55f : 20f;
            Assert.Equal(new Vector3(expected), last.CatScale);
            AssertNear(gameCats[skin]!.Transform.Position, last.CatAt, $"skin {skin}");

            Assert.True(GameController.Instance.gamePlayed);
            Assert.False(Logic.IsRunning);
            Assert.Equal(blurStart, Logic.blurImage!.Rect!.AnchoredPosition);
            Assert.False(Logic.blur!.ActiveSelf);
            Assert.Equal(catStart, menu.idleCat[skin]!.Transform.Position);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(15)]
    public void At_the_target_scale_the_menu_cats_rig_is_as_large_as_the_in_game_cats(int skin)
    {
        Boot();
        var menu = Menu;
        var holder = menu.idleCat[skin]!.Transform;
        var rig = MenuArmature(skin).Transform;
        var gameRig = GameController.Instance.playerController!.armatureComponents[skin]!.Transform;
        float s = NewPlayButtonLogic.TargetScale(skin);
        holder.LocalScale = new Vector3(s, s, s);
        AssertNear(gameRig.LossyScale, rig.LossyScale, "rig scale at the target");
    }

    [Fact]
    public void Play_pressed_twice_or_during_the_transition_runs_one_transition_and_one_run_start()
    {
        Boot();
        using var sounds = new SoundProbe();
        int starts = 0;
        void Count() => starts++;
        EventsController.AddListener(EventsType.StartGame, Count);
        try
        {
            var play = Named<Button>("PlayButton");
            // Twice in one frame (a click and a key, say), then again from code during the hold and the flight.
            play.Press();
            play.Press();
            var logic = Logic;
            _runner!.Step(10);
            logic.PlayButton();
            _runner.Step(25);
            logic.PlayButton();
            for (int i = 0; i < 90 && logic.IsRunning; i++) _runner.Step(1);
            Assert.False(logic.IsRunning);
            Assert.Equal(1, starts);
            Assert.Equal(1, sounds.Count(SoundsConstant.SoundIds.WhenPressToCatInMainMenu));
            Assert.False(logic.blur!.ActiveSelf);
            // Nothing more comes later either.
            _runner.Step(60);
            Assert.Equal(1, starts);
        }
        finally
        {
            EventsController.RemoveListener(EventsType.StartGame, Count);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, what + ": expected " + expected + ", was " + actual);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, what + ": expected " + expected + ", was " + actual);
    }
}
