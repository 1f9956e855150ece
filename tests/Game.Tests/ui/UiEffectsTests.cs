/*
 * Puts one component at a time on a small runtime, advances it by a chosen number of frames and
 * reads the resulting scale, colour, text or layout. Make and Changer share a pattern: open a
 * creation bracket, add the component, set its fields, then close the bracket, so that the
 * component starts with its settings in place. The frame counts are the timings under test, so
 * changing a duration in a component means recalculating them. Language and log sinks are reached
 * through static members, so tests set the language they need and detach what they attach.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using static SoundsConstant;

namespace SkyHopper.Tests.UI;

/// <summary>The small screen components: pop-in scale, delayed fade, per-language text sets, the canvas rule, spinner, sounds, animator helper.</summary>
public sealed class UiEffectsTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Runtime _rt;
    private readonly Canvas _canvas;

    public UiEffectsTests()
    {
        // The screen size matters to the click test, which presses at (270, 480), the centre of
        // this screen.
        _rt = new Runtime(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        _canvas = UiFactory.Canvas("Canvas");
    }

    public void Dispose()
    {
        _rt.Dispose();
    }

    /// <summary>
    /// Creates a component on its own rect under the shared canvas. The configure callback runs
    /// before the bracket closes, so its values are there when the component starts.
    /// </summary>
    private T Make<T>(Action<T>? configure = null, bool active = true) where T : Component, new()
    {
        var rect = UiFactory.Rect(_canvas.Transform, typeof(T).Name);
        // A resting scale of 2 tells "back to the resting scale" apart from "set to 1", which a
        // default scale could not.
        rect.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Deactivated before the component is added, so that the component does not become enabled
        // until the test activates the object.
        if (!active) rect.SceneObject.SetActive(false);
        _rt.BeginCreation();
        var c = rect.SceneObject.AddComponent<T>();
        configure?.Invoke(c);
        _rt.EndCreation();
        return c;
    }

    // ----- AppearScaleUI -------------------------------------------------------------------------

    [Fact]
    public void Pop_in_grows_past_the_resting_scale_and_settles_on_it()
    {
        var pop = Make<AppearScaleUI>();
        // The component has remembered the scale the rect had at creation; this is the size the
        // pop-in returns to.
        Assert.Equal(new Vector3(2f, 2f, 1f), pop.rectSize);
        Assert.True(pop.appeared);
        Assert.False(pop.canHide);
        float peak = 0f;
        // 36 frames are 0.6 s, the length of the pop-in. The scale is sampled after each frame to
        // catch the overshoot between start and end.
        for (int i = 0; i < 36; i++)
        {
            _rt.Frame(Frame);
            peak = MathF.Max(peak, pop.Transform.LocalScale.X);
        }
        // The peak is 2 × 1.15 = 2.3. Sampling once per frame can miss the exact top, so 1% below
        // is accepted, but only rounding error above.
        Assert.InRange(peak, 2f * 1.15f * 0.99f, 2f * 1.15f + 1e-4f);   // near 1.15 × the resting scale, never past it
        Assert.False(pop.canHide);
        // Now at 44 frames, about 0.73 s: hiding is allowed only after a short pause that follows
        // the pop-in.
        _rt.RunFrames(8, Frame);
        Assert.True(pop.canHide);
        Assert.InRange(pop.Transform.LocalScale.X, 2f, 2.02f);        // the last step is just short of the target
    }

    [Fact]
    public void A_hide_during_the_pop_in_waits_for_it_and_duration_0_hides_at_once()
    {
        var pop = Make<AppearScaleUI>(p => p.pauseBeforeActivate = 0.1f);
        _rt.Frame(Frame);
        // The hide is a routine that starts while the pop-in is still in its opening pause, so it
        // has to wait even though its own duration is 0.
        pop.StartRoutine(pop.HideScale(0f));
        _rt.RunFrames(20, Frame);                                      // 0.1 s pause + part of the pop-in
        Assert.True(pop.appeared);
        Assert.True(pop.Transform.LocalScale.X > 0f);
        _rt.RunFrames(30, Frame);                                      // the pop-in ends (0.7 s), then 0.1 s pause
        Assert.False(pop.appeared);
        // 59 frames in all, just under 1 s; with duration 0 the scale goes to zero without a
        // visible shrink.
        _rt.RunFrames(8, Frame);
        Assert.Equal(Vector3.Zero, pop.Transform.LocalScale);
    }

    [Fact]
    public void A_timed_hide_shrinks_from_unit_scale_to_zero()
    {
        // With no automatic pop-in there is nothing for the hide to wait for, so its 0.2 s begin
        // at once.
        var pop = Make<AppearScaleUI>(p => p.defaultAppear = false);
        pop.StartRoutine(pop.HideScale(0.2f));
        _rt.Frame(Frame);
        Assert.Equal(1f, pop.Transform.LocalScale.X, 3);                // from 1, not from the resting 2
        _rt.RunFrames(6, Frame);
        // Seven frames in, about 0.12 s of 0.2 s, the scale must lie strictly between the ends;
        // the wide range leaves the easing curve open.
        Assert.InRange(pop.Transform.LocalScale.X, 0.05f, 0.95f);
        _rt.RunFrames(10, Frame);
        Assert.Equal(Vector3.Zero, pop.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Re_enabling_restarts_the_pop_in_from_zero(bool keepSizeOnDisable)
    {
        var pop = Make<AppearScaleUI>(p => p.deactiveSizeOnDisable = keepSizeOnDisable);
        // One second is longer than the pop-in and its pause, so the component is at rest before
        // it is disabled.
        _rt.RunFrames(60, Frame);
        pop.SceneObject.SetActive(false);
        // With deactiveSizeOnDisable true the scale stays at 2, with false it drops to 0. One
        // decimal is compared because the settled scale may be off by up to 0.02.
        Assert.Equal(keepSizeOnDisable ? 2f : 0f, pop.Transform.LocalScale.X, 1);
        pop.SceneObject.SetActive(true);
        _rt.Frame(Frame);
        Assert.Equal(0f, pop.Transform.LocalScale.X, 3);
        Assert.False(pop.canHide);
    }

    [Fact]
    public void Without_startSizeZero_it_keeps_its_scale_until_enabled()
    {
        // Created inactive, so this reads the scale before the component has ever been enabled;
        // the resting 2 must still be there.
        var pop = Make<AppearScaleUI>(p => { p.startSizeZero = false; p.defaultAppear = false; }, active: false);
        Assert.Equal(2f, pop.Transform.LocalScale.X);
    }

    // ----- ActivateSmoothAlpha -------------------------------------------------------------------

    [Fact]
    public void Images_turn_clear_wait_then_fade_in_with_the_clock_shared_per_image()
    {
        var a = UiFactory.Image(_canvas.Transform, "A", Color.White);
        var b = UiFactory.Image(_canvas.Transform, "B", Color.White);
        // Created inactive so that the activation on the next line is what starts the fade.
        var fade = Make<ActivateSmoothAlpha>(f => f.alphaImages = [a, b], active: false);
        fade.SceneObject.SetActive(true);
        // The white images take the tint with zero alpha on activation, before any frame has run.
        Assert.Equal(ActivateSmoothAlpha.Tint with { A = 0f }, a.Color);
        _rt.RunFrames(71, Frame);                                      // 1.18 s: still waiting
        Assert.Equal(0f, b.Color.A);
        _rt.RunFrames(3, Frame);
        // Both images advance one clock in turn within a frame, so b is computed from a later time
        // than a and is more opaque.
        Assert.True(b.Color.A > a.Color.A, "the later image runs ahead");
        Assert.True(a.Color.A > 0f);
        _rt.RunFrames(10, Frame);                                      // both end opaque, the first one too
        Assert.Equal(1f, a.Color.A, 3);
        Assert.Equal(1f, b.Color.A, 3);
        // The red value comes from the tint, which shows that the fade changed alpha only and did
        // not return to white.
        Assert.Equal(0.275f, a.Color.R, 3);
    }

    // ----- I2MaterialChangerUI -------------------------------------------------------------------

    private I2MaterialChangerUI Changer(string language)
    {
        // The language is set before the component exists, because it applies the current language
        // when it starts.
        Assert.True(Localization.Current.SetLanguage(language));
        var rect = UiFactory.Rect(_canvas.Transform, "Label");
        // A 300 × 80 box with font size 40 is the state that a zero setting must leave alone.
        rect.SizeDelta = new Vector2(300, 80);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Font = "original";
        text.FontSize = 40f;
        _rt.BeginCreation();
        var c = rect.SceneObject.AddComponent<I2MaterialChangerUI>();
        c.EnglishMaterial = "latin";
        c.CyrilicMaterial = "cyrillic";
        c.ChineseJapaneseMaterial = "cjk";
        c.KoreanMaterial = "korean";
        c.EnglishFontScale = 50;
        c.GermanFontScale = 44;
        // A zero size means "not given": Spanish falls back to the English 50, while Chinese and
        // Japanese keep the text's own 40.
        c.SpanichFontScale = 0;
        c.CyrilicFontScale = 46;
        c.ChineseJapaneseFontScale = 0;
        c.KoreanFontScale = 38;
        // A zero on one axis leaves that axis as it was, so (310, 0) gives 310 × 80 and the
        // Spanish (0, 100) gives 300 × 100.
        c.EnglishRectSize = new Vector2(310, 0);
        c.GermanRectSize = new Vector2(420, 90);
        c.SpanishRectSize = new Vector2(0, 100);
        c.FrenchRectSize = new Vector2(400, 0);
        c.ItalianRectSize = new Vector2(390, 0);
        c.RussianRectSize = new Vector2(440, 0);
        c.UkrainianRectSize = new Vector2(450, 0);
        c.ChineseRectSize = new Vector2(250, 0);
        c.JapaneseRectSize = new Vector2(260, 0);
        c.KoreanRectSize = new Vector2(270, 70);
        _rt.EndCreation();
        return c;
    }

    [Theory]
    [InlineData("English", "latin", 50f, 310f, 80f)]
    [InlineData("German", "latin", 44f, 420f, 90f)]      // the German size replaces the English one
    [InlineData("Spanish", "latin", 50f, 300f, 100f)]    // no Spanish size: the English one; only the height changes
    [InlineData("French", "latin", 50f, 400f, 80f)]
    [InlineData("Italian", "latin", 50f, 390f, 80f)]
    [InlineData("Russian", "cyrillic", 46f, 440f, 80f)]
    [InlineData("Ukrainian", "cyrillic", 46f, 450f, 80f)]
    [InlineData("Chinese", "cjk", 40f, 250f, 80f)]       // size 0: left as it was
    [InlineData("Japanese", "cjk", 40f, 260f, 80f)]
    [InlineData("Korean", "korean", 38f, 270f, 70f)]
    public void Each_language_applies_its_material_size_and_box(string language, string font, float size, float width, float height)
    {
        var c = Changer(language);
        Assert.Equal(font, c.text!.Font);
        Assert.Equal(size, c.text.FontSize);
        Assert.Equal(width, c.textRectTransform!.Width, 3);
        Assert.Equal(height, c.textRectTransform.Height, 3);
        // The German size is written into the English field itself, so the field no longer holds
        // the 50 set above.
        if (language == "German") Assert.Equal(44, c.EnglishFontScale);
    }

    [Fact]
    public void An_unknown_language_leaves_the_text_untouched()
    {
        var c = Changer("English");
        // Puts the text back by hand after English was applied, so any effect of the two unknown
        // names below would show.
        c.text!.Font = "original";
        c.text.FontSize = 40f;
        c.textRectTransform!.SizeDelta = new Vector2(300, 80);
        c.Apply("Klingon");
        c.Apply("");
        Assert.Equal("original", c.text.Font);
        Assert.Equal(40f, c.text.FontSize);
        Assert.Equal(new Vector2(300, 80), c.textRectTransform.SizeDelta);
    }

    [Fact]
    public void Switching_language_later_starts_again_from_the_text_as_created()
    {
        var c = Changer("German");
        // Language codes are accepted here as well as the full names used at creation.
        Assert.True(Localization.Current.SetLanguage("ko"));
        Assert.Equal("korean", c.text!.Font);
        Assert.Equal(38f, c.text.FontSize);
        Assert.Equal(new Vector2(270, 70), new Vector2(c.textRectTransform!.Width, c.textRectTransform.Height));
        Assert.True(Localization.Current.SetLanguage("en"));
        Assert.Equal(50f, c.text.FontSize);                             // not the German 44 that replaced it at creation
        // The height is 80 again and not the Korean 70, so each switch starts from the created box
        // and not from the previous language's.
        Assert.Equal(new Vector2(310, 80), new Vector2(c.textRectTransform.Width, c.textRectTransform.Height));

        c.SceneObject.SetActive(false);                                 // hidden: no longer listening
        Assert.True(Localization.Current.SetLanguage("ru"));
        Assert.Equal("latin", c.text.Font);
        c.SceneObject.SetActive(true);                                  // shown again: catches up
        Assert.Equal("cyrillic", c.text.Font);
        Assert.Equal(46f, c.text.FontSize);
    }

    // ----- CanvasHelper --------------------------------------------------------------------------

    [Theory]
    [InlineData(540, 1170, 0f, true)]     // 9:19.5, a ≈ 0.46: tall layout
    [InlineData(550, 1000, 0f, true)]     // a = 0.55 exactly: still tall
    [InlineData(551, 1000, 0f, false)]    // just past it
    [InlineData(540, 960, 0f, false)]     // 9:16, a = 0.5625
    [InlineData(739, 1000, 0f, false)]    // just below 0.74
    [InlineData(740, 1000, 1f, false)]    // a = 0.74: match the height
    [InlineData(768, 1024, 1f, false)]    // 3:4 tablet
    public void The_canvas_rule_at_its_thresholds(int width, int height, float match, bool tall)
    {
        // The size is set before the helper is created, since the rule works from the aspect a =
        // width / height at its start.
        _rt.ScreenWidth = width;
        _rt.ScreenHeight = height;
        // Starts at 0.5, which is neither expected result, so both 0 and 1 prove that the helper
        // wrote the value.
        var holder = UiFactory.Canvas("Main", matchWidthOrHeight: 0.5f);
        var play = UiFactory.Rect(holder.Transform, "Play");
        play.AnchoredPosition = new Vector2(0, 300);
        var back = UiFactory.Rect(holder.Transform, "Back");
        back.AnchoredPosition = new Vector2(-400, -120);
        var coins = UiFactory.Rect(holder.Transform, "Coins");
        coins.AnchorMin = new Vector2(0, 1);
        coins.AnchorMax = new Vector2(1, 1);
        // With the pivot on the top edge, the Y position is the top edge itself: −40 at first, and
        // −40 − 120 = −160 for the bottom.
        coins.Pivot = new Vector2(0.5f, 1);
        coins.SizeDelta = new Vector2(0, 120);
        coins.AnchoredPosition = new Vector2(10, -40);                 // top edge 40 below the canvas top, bottom edge at −160
        var score = UiFactory.Rect(holder.Transform, "Score");
        score.AnchoredPosition = new Vector2(5, -50);
        score.SizeDelta = new Vector2(300, 100);
        var log = new List<string>();
        Action<LogLevel, string> sink = (_, m) => log.Add(m);
        // The helper logs a line when it takes the tall layout, and the test uses that as its
        // sign. The sink is removed in the finally block, so it does not stay attached if creation
        // throws.
        Log.AddSink(sink);
        try
        {
            _rt.BeginCreation();
            var helper = holder.SceneObject.AddComponent<CanvasHelper>();
            helper.playButton = play;
            helper.exitButtons = [back];
            helper.coinsHolder = coins;
            helper.scoreTextRect = score;
            _rt.EndCreation();
        }
        finally { Log.RemoveSink(sink); }

        Assert.Equal(match, holder.MatchWidthOrHeight);
        Assert.Equal(tall, log.Contains("UiForIphoneX"));
        if (tall)
        {
            // The tall layout moves the play button up by 365 and enlarges it, and moves the back
            // button down by 55.
            Assert.Equal(new Vector2(0, 665), play.AnchoredPosition);
            Assert.Equal(new Vector3(1.25f, 1.25f, 1f), play.Transform.LocalScale);
            Assert.Equal(new Vector2(-400, -175), back.AnchoredPosition);
            // The edges are computed from position, height and pivot, so the check holds whichever
            // of them the helper changes. The top goes from −40 to −100 with the bottom fixed, so
            // the height shrinks from 120 to 60.
            float topEdge = coins.AnchoredPosition.Y + coins.SizeDelta.Y * (1 - coins.Pivot.Y);
            float bottomEdge = coins.AnchoredPosition.Y - coins.SizeDelta.Y * coins.Pivot.Y;
            Assert.Equal(-100f, topEdge, 3);
            Assert.Equal(-160f, bottomEdge, 3);                          // the bottom edge stays
            Assert.Equal(10f, coins.AnchoredPosition.X);
            // The score text moves down by 80 and becomes 100 wider; its X stays at 5.
            Assert.Equal(new Vector2(5, -130), score.AnchoredPosition);
            Assert.Equal(400f, score.Width, 3);
        }
        else
        {
            Assert.Equal(new Vector2(0, 300), play.AnchoredPosition);
            Assert.Equal(Vector3.One, play.Transform.LocalScale);
            // At a = 0.74 and above the match value changes, but the layout must still stay as it
            // was built.
            Assert.Equal(new Vector2(-400, -120), back.AnchoredPosition);
        }
    }

    [Theory]
    [InlineData(540, 1170, 0f)]
    [InlineData(600, 1000, 0f)]
    [InlineData(768, 1024, 1f)]
    public void The_splash_canvas_follows_the_same_rule(int width, int height, float match)
    {
        _rt.ScreenWidth = width;
        _rt.ScreenHeight = height;
        var splash = UiFactory.Canvas("Splash", matchWidthOrHeight: 0.5f);
        _rt.BeginCreation();
        splash.SceneObject.AddComponent<CanvasHelperSplash>();
        _rt.EndCreation();
        // The three cases have a ≈ 0.46, 0.6 and 0.75; only the last is past 0.74 and matches the
        // height.
        Assert.Equal(match, splash.MatchWidthOrHeight);
    }

    // ----- SimpleRotation, sounds, btnInvoke, SetAnimatorHelper ----------------------------------

    [Fact]
    public void The_spinner_turns_per_frame_only_while_a_run_is_live()
    {
        var game = new SceneObject("GameController").AddComponent<GameController>();
        var spin = Make<SimpleRotation>(s => { s.z = 1f; s.speed = 3f; });
        // No run is live yet, so five frames must leave the angle at 0.
        _rt.RunFrames(5, Frame);
        Assert.Equal(0f, spin.Transform.LocalEulerAngles.Z);
        game.gamePlayed = true;
        _rt.RunFrames(5, 1f / 30f);                                    // per frame, whatever the frame time
        // 1 × 3 degrees per frame over five frames gives 15. The doubled frame time would show in
        // the angle if the turn depended on it.
        Assert.Equal(15f, spin.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Button_sounds_play_on_click_and_a_button_can_be_pressed_from_code()
    {
        using var sounds = new SoundProbe();
        var button = UiFactory.Button(_canvas.Transform, "B", Color.White);
        // A 200 × 200 button in the middle of the screen, so the click below at the centre of 540
        // × 960 hits it.
        button.At(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        int clicks = 0;
        button.Clicked += () => clicks++;
        button.SceneObject.AddComponent<ButtonSoundsUI>();
        var other = button.SceneObject.AddComponent<SoundOnClick>();
        other.sound = SoundIds.settingsToggle;
        var invoke = button.SceneObject.AddComponent<btnInvoke>();
        _rt.Frame(Frame);

        _rt.Input.Click(new Vector2(270, 480));
        _rt.RunFrames(2, Frame);
        Assert.Equal(1, clicks);
        Assert.Equal(1, sounds.Count(SoundIds.buttonClick));
        // The one click reaches the button's own listeners and the separate pointer handler, so
        // both sounds are heard once.
        Assert.Equal(1, sounds.Count(SoundIds.settingsToggle));

        invoke.Invoke();
        Assert.Equal(2, clicks);
        Assert.Equal(2, sounds.Count(SoundIds.buttonClick));            // the button's listeners ran, as on a press
        Assert.Equal(1, sounds.Count(SoundIds.settingsToggle));         // a pointer-click handler is not a listener
    }

    [Fact]
    public void The_animator_helper_fires_1_and_0_and_reports_motion_until_IDLEUI()
    {
        Assert.False(SetAnimatorHelper.IsPlaying(null));
        SetAnimatorHelper.Set(null, true);                               // nothing to do, nothing thrown
        var panel = Make<PanelAnimator>();
        var helper = panel.SceneObject.AddComponent<SetAnimatorHelper>();
        _rt.Frame(Frame);
        Assert.False(SetAnimatorHelper.IsPlaying(panel.Animator));
        helper.SetTrue(panel.Animator);
        // The trigger is still set because no frame has run; the animator takes it up in the next
        // one, and only then is motion reported.
        Assert.True(panel.Animator.IsTriggerSet("1"));
        _rt.Frame(Frame);
        Assert.True(SetAnimatorHelper.IsPlaying(panel.Animator));
        // About 0.33 s is enough for the opening motion to end; visibility 1 means fully shown,
        // and the same wait after SetFalse must bring it to 0.
        _rt.RunFrames(20, Frame);
        Assert.False(SetAnimatorHelper.IsPlaying(panel.Animator));
        Assert.Equal(1f, panel.Visibility);
        helper.SetFalse(panel.Animator);
        _rt.Frame(Frame);
        Assert.True(SetAnimatorHelper.IsPlaying(panel.Animator));
        _rt.RunFrames(20, Frame);
        Assert.Equal(0f, panel.Visibility);
    }
}
