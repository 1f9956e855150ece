/*
 * Drives the HUD and summary displays through a real runtime and checks what their texts, sizes,
 * colours and stored records become. Each class makes its runtime in the constructor and disposes
 * it after the test; setup helpers create a display between BeginCreation and EndCreation so its
 * fields are wired before it comes to life. Tests then act through EventsController broadcasts,
 * direct calls or stepped frames, and read the result back. The player record, the event bus and
 * the start-up flag are reached through static members, so order matters: a balance or best is
 * stored before its display is created, and MarkInitialized is placed according to whether
 * start-up should be over by then.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Player;
using static SoundsConstant;

namespace SkyHopper.Tests.UI;

public sealed class ScoreUITests : IDisposable
{
    private readonly Runtime _rt;

    public ScoreUITests()
    {
        _rt = new Runtime();
    }

    public void Dispose()
    {
        _rt.Dispose();
    }

    /// <summary>
    /// Builds a score display over a stored best for the first level. The best is written first
    /// because the display can show it as soon as creation ends, which lets callers read best.Value
    /// without running a frame.
    /// </summary>
    private static ScoreUI MakeScore(long storedBest, out Text score, out Text best)
    {
        ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[0].HighScore = storedBest;
        var canvas = new SceneObject("Hud");
        canvas.AddComponent<Canvas>();
        var scoreObject = new SceneObject("Score", canvas.Transform);
        score = scoreObject.AddComponent<Text>();
        var bestObject = new SceneObject("Best", canvas.Transform);
        best = bestObject.AddComponent<Text>();
        // Both texts are assigned inside this bracket, so the display already has them when
        // EndCreation lets it start.
        Runtime.Current.BeginCreation();
        var ui = new SceneObject("ScoreUI", canvas.Transform).AddComponent<ScoreUI>();
        ui.score = score;
        ui.bestScoreText = best;
        Runtime.Current.EndCreation();
        return ui;
    }

    [Fact]
    public void A_score_not_above_the_shown_one_changes_nothing_not_even_the_level()
    {
        var ui = MakeScore(0, out var score, out _);
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 5, 0);
        Assert.Equal(5, ui.scoreCount);
        Assert.Equal("5", score.Value);
        // An equal score (5) and a lower one (4) each carry a new level. The level staying 0 shows
        // that the whole event is dropped, not just its score.
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 5, 3);
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 4, 2);
        Assert.Equal(5, ui.scoreCount);
        Assert.Equal(0, ui._level);
        Assert.Equal("5", score.Value);
    }

    /// <summary>
    /// The boundary is strict: with 10 stored, reaching 10 leaves the record alone and reaching 11
    /// replaces it.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void Only_a_score_above_the_stored_best_raises_it(int reached, bool raised)
    {
        var ui = MakeScore(10, out _, out var best);
        // Cleared after the setup, so only UpdateScore can account for the flag being set.
        ProgressManager.isDataDirty = false;
        ui.UpdateScore(reached, 0);
        Assert.Equal(raised, ProgressManager.isDataDirty);
        Assert.Equal(raised ? reached : 10, ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[0].HighScore);
        Assert.Equal(raised ? reached.ToString() : "10", best.Value);
    }

    [Fact]
    public void The_end_of_a_run_shows_zero_and_the_best_again()
    {
        var ui = MakeScore(3, out var score, out var best);
        ui.UpdateScore(7, 0);
        EventsController.Broadcast(EventsType.EndGame);
        Assert.Equal(0, ui.scoreCount);
        Assert.Equal("0", score.Value);
        Assert.Equal("7", best.Value);
        // 2 is far below the run of 7 but is accepted, because the end of the run put the shown
        // score back to 0, and that is what a new score must exceed.
        ui.UpdateScore(2, 0);
        Assert.Equal("2", score.Value);
    }

    /// <summary>
    /// The step depends on the best: 1 at 49, 3 at 51 and 149, 5 at 150 and above, and 5 at exactly
    /// 50. The rows sit on both sides of each change, so moving a threshold by one breaks a case.
    /// </summary>
    [Theory]
    [InlineData(49, 1)]
    [InlineData(50, 5)]
    [InlineData(51, 3)]
    [InlineData(149, 3)]
    [InlineData(150, 5)]
    [InlineData(1234, 5)]
    public void The_best_counts_up_by_its_step_and_never_shows_more_than_the_best(long storedBest, int step)
    {
        ZEL.InnerCore.GameInitManager.MarkInitialized();
        var shown = new List<long>();
        var ui = MakeScore(storedBest, out _, out var best);
        Assert.True(ui.canScale);
        // The first value is on the text before any frame has run, and it equals one step rather
        // than zero.
        shown.Add(long.Parse(best.Value));
        // The longest case, 1234 by fives, needs about 250 frames; the cap only stops a count that
        // would never end.
        for (int i = 0; i < 2000 && ui.canScale; i++)
        {
            _rt.Frame(1f / 60);
            shown.Add(long.Parse(best.Value));
        }
        Assert.False(ui.canScale);
        Assert.Equal(step, shown[0]);
        Assert.All(shown, v => Assert.True(v <= storedBest));
        Assert.Equal(storedBest, shown[^1]);
        // Differences are checked only before the best is first reached, since the last step may
        // be cut short: 1234 goes 1225, 1230, 1234, ending with a step of 4.
        int top = shown.IndexOf(storedBest);
        for (int i = 1; i < top; i++) Assert.Equal(step, shown[i] - shown[i - 1]);
        _rt.Frame(1f / 60);
        Assert.Equal(Vector3.One, best.Transform.LocalScale);
    }

    /// <summary>
    /// With nothing to count to, the first value is held at 0 instead of a whole step, and a single
    /// frame ends the count.
    /// </summary>
    [Fact]
    public void A_best_of_zero_shows_zero_after_one_pass()
    {
        ZEL.InnerCore.GameInitManager.MarkInitialized();
        var ui = MakeScore(0, out _, out var best);
        Assert.Equal("0", best.Value);
        _rt.Frame(1f / 60);
        Assert.False(ui.canScale);
    }

    /// <summary>
    /// Needs start-up to be still pending when the display is created. The text then stays empty
    /// until MarkInitialized, which writes the full best at once, with no frame and no counting.
    /// </summary>
    [Fact]
    public void Before_start_up_ends_there_is_no_count_up_and_its_end_writes_the_best()
    {
        var ui = MakeScore(42, out _, out var best);
        Assert.False(ui.canScale);
        Assert.Equal("", best.Value);
        ZEL.InnerCore.GameInitManager.MarkInitialized();
        Assert.Equal("42", best.Value);
    }

    [Fact]
    public void The_best_pulses_between_085_and_12_while_counting()
    {
        ZEL.InnerCore.GameInitManager.MarkInitialized();
        // 400 by fives takes about 80 frames, or 1.3 s. One pulse lasts 2π/7, about 0.9 s, so the
        // count is long enough to pass through both the smallest and the largest scale.
        var ui = MakeScore(400, out _, out var best);
        bool sawRest = false, sawLarge = false;
        _rt.Frame(1f / 60); // the pulse begins with the first frame after the display was enabled
        while (ui.canScale)
        {
            _rt.Frame(1f / 60);
            // The frame that ends the count is left out, as the pulse formula is only expected to
            // hold while counting goes on.
            if (!ui.canScale) break;
            // The negative half of the sine is clamped to 0, so the text rests at 0.85 for half of
            // each pulse and swells to 0.85 + 0.35 = 1.2 in the other half.
            float t = Math.Clamp(MathF.Sin(Time.GameTime * 7f), 0f, 1f);
            float expected = 0.85f + 0.35f * t;
            Assert.Equal(expected, best.Transform.LocalScale.X, 4);
            Assert.Equal(expected, best.Transform.LocalScale.Y, 4);
            // Exact comparison works here because a clamped t of 0 leaves 0.85 untouched.
            sawRest |= expected == 0.85f;
            sawLarge |= expected > 1.15f;
        }
        Assert.True(sawRest && sawLarge);
        _rt.Frame(1f / 60);
        Assert.Equal(Vector3.One, best.Transform.LocalScale);
    }

    /// <summary>
    /// Checks the effect and the cause: the score is ignored, and the bus holds no listener for the
    /// event, so this display must be the only one registered for it.
    /// </summary>
    [Fact]
    public void A_disabled_display_no_longer_listens()
    {
        var ui = MakeScore(0, out _, out _);
        ui.Enabled = false;
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 9, 0);
        Assert.Equal(0, ui.scoreCount);
        Assert.False(EventsController.ContainsListener(EventsType.ChangeScoreIntInt));
    }
}

public sealed class FoodBorderUITests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly FoodBorderUI _food;
    private readonly Canvas _hud;
    private readonly RectTransform _line, _shadow;
    private readonly Image _img;

    public FoodBorderUITests()
    {
        var hud = new SceneObject("Hud");
        _hud = hud.AddComponent<Canvas>();
        _line = new SceneObject("Line", hud.Transform).AddComponent<RectTransform>();
        // The widths of a full meter, 600 for the line and 620 for its shadow, are the baselines
        // for the half-full widths of 300 and 310 checked below.
        _line.SizeDelta = new Vector2(600, 40);
        _shadow = new SceneObject("Shadow", hud.Transform).AddComponent<RectTransform>();
        _shadow.SizeDelta = new Vector2(620, 50);
        _img = new SceneObject("Border", hud.Transform).AddComponent<Image>();
        _f.Runtime.BeginCreation();
        _food = new SceneObject("Food", hud.Transform).AddComponent<FoodBorderUI>();
        _food.checkIfEnabled = _hud;
        _food.line = _line;
        _food.shadowLine = _shadow;
        _food.img = _img;
        _food.gameController = _f.Game;
        _f.Runtime.EndCreation();
        _f.Runtime.Frame(1f / 60);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts both meows, so a lost run is seen whichever of them plays, and a total of 1 means it
    /// was lost once.
    /// </summary>
    private int Losses => _f.Sounds.Count(SoundIds.SadMeow) + _f.Sounds.Count(SoundIds.ManMeow);

    [Fact]
    public void Good_food_fills_up_to_full_and_no_further()
    {
        // 95 + 15 would be 110; the meter stops at 100.
        _food.foodLine = 95;
        EventsController.Broadcast(EventsType.AddFoodInt, 15);
        Assert.Equal(100, _food.foodLine);
    }

    /// <summary>
    /// The meter has no floor: 5 - 10 gives -5. The event itself loses nothing; the next frame
    /// finds the meter empty and ends the run, and 30 further frames must not count a second loss.
    /// </summary>
    [Fact]
    public void Bad_food_may_take_the_meter_below_zero_and_the_next_played_frame_loses_the_run_once()
    {
        _f.Game.PlayButton();
        _food.foodLine = 5;
        EventsController.Broadcast(EventsType.AddFoodInt, -10);
        Assert.Equal(-5, _food.foodLine);
        Assert.Equal(0, Losses);
        _f.Runtime.Frame(1f / 60);
        Assert.Equal(1, Losses);
        Assert.False(_f.Game.gamePlayed);
        Assert.True(_f.SaveMe.Enabled);
        _f.Runtime.RunFrames(30);
        Assert.Equal(1, Losses);
    }

    /// <summary>
    /// The meter is below zero during a played run, which would normally lose it, so the disabled
    /// canvas is the only thing holding the loss back.
    /// </summary>
    [Fact]
    public void An_empty_meter_with_the_hud_canvas_disabled_loses_nothing()
    {
        _f.Game.PlayButton();
        _hud.Enabled = false;
        _food.foodLine = -1;
        _f.Runtime.RunFrames(5);
        Assert.Equal(0, Losses);
        Assert.True(_f.Game.gamePlayed);
    }

    [Fact]
    public void While_no_run_is_played_the_meter_neither_drains_nor_redraws()
    {
        _f.Game.PlayButton();
        _f.Runtime.RunFrames(60);
        float width = _line.Width;
        float level = _food.foodLine;
        _f.Game.gamePlayed = false;
        // Half a meter would be drawn 300 wide, so an unchanged width proves that nothing is
        // redrawn. The earlier second of play had already drained some, as the check on level
        // confirms, so standing still now means something.
        _food.foodLine = 50;
        _f.Runtime.RunFrames(120);
        Assert.Equal(50, _food.foodLine);
        Assert.Equal(width, _line.Width);
        Assert.True(level < 100);
    }

    /// <summary>
    /// The drain is 100 / 40 = 2.5 per second, so 1200 frames leave 50 and half the widths, while
    /// the height stays 40. Emptying falls at frame 2400: the run must still be on at 2397 and lost
    /// by 2403, which leaves room for rounding in the summed frame times.
    /// </summary>
    [Fact]
    public void A_full_meter_empties_in_40_seconds_and_loses_the_run_once()
    {
        _f.Game.PlayButton();
        _f.Runtime.RunFrames(60 * 20);
        Assert.Equal(50, _food.foodLine, 2);
        Assert.Equal(300, _line.Width, 1);
        Assert.Equal(310, _shadow.Width, 1);
        Assert.Equal(40, _line.SceneObject.GetComponent<RectTransform>()!.Height);
        _f.Runtime.RunFrames(60 * 20 - 3);
        Assert.Equal(0, Losses);
        Assert.True(_f.Game.gamePlayed);
        _f.Runtime.RunFrames(6);
        Assert.Equal(1, Losses);
        _f.Runtime.RunFrames(120);
        Assert.Equal(1, Losses);
    }

    [Fact]
    public void The_end_of_a_run_fills_the_meter()
    {
        _food.foodLine = 12;
        EventsController.Broadcast(EventsType.EndGame);
        Assert.Equal(100, _food.foodLine);
    }

    [Theory]
    [InlineData(15, 0f, 1f, 0f)]
    [InlineData(-10, 1f, 0f, 0f)]
    public void A_change_flashes_green_or_red_for_half_a_second(int amount, float r, float g, float b)
    {
        EventsController.Broadcast(EventsType.AddFoodInt, amount);
        // The colour changes only with the frames that follow, so right after the event the image
        // is still white.
        Assert.Equal(Color.White, _img.Color);
        _f.Runtime.RunFrames(16); // about 0.25 s into the flash: sin(π/2) = 1, the full flash colour
        Assert.Equal(r, _img.Color.R, 1);
        Assert.Equal(g, _img.Color.G, 1);
        Assert.Equal(b, _img.Color.B, 1);
        // 36 frames in all are 0.6 s, past the half second of the flash, so the colour must be
        // back to white.
        _f.Runtime.RunFrames(20);
        Assert.Equal(Color.White, _img.Color);
    }
}

public sealed class CoinsUITests : IDisposable
{
    private readonly Runtime _rt;
    private readonly Text _game, _menu;

    public CoinsUITests()
    {
        _rt = new Runtime();
        // Stored before the counter exists, so that its first display already has 100 to show.
        ProgressManager.playerData.Currencies.Coins = 100;
        _game = new SceneObject("GameCoins").AddComponent<Text>();
        _menu = new SceneObject("MenuCoins").AddComponent<Text>();
        _rt.BeginCreation();
        var counter = new SceneObject("Coins").AddComponent<CoinsUI>();
        counter.coinsGameUI = _game;
        counter.coinsSkinUI = _menu;
        _rt.EndCreation();
        _rt.Frame(1f / 60);
    }

    public void Dispose()
    {
        _rt.Dispose();
    }

    /// <summary>
    /// Digits are cut off, not rounded: 2147483647 shows 2.14B and 999999 shows 999K. The size
    /// follows the length of the text, not the amount: five characters such as 12.3K are drawn at
    /// 0.8, while the four of 999K keep full size.
    /// </summary>
    [Theory]
    [InlineData(9999, "9999", 1f)]
    [InlineData(12345, "12.3K", 0.8f)]
    [InlineData(1234567, "1.23M", 0.8f)]
    [InlineData(int.MaxValue, "2.14B", 0.8f)]
    [InlineData(999999, "999K", 1f)]
    public void Large_balances_are_abbreviated_and_five_characters_drawn_smaller_to_stay_in_the_pill(int coins, string shown, float scale)
    {
        float full = _game.FontSize;
        // One coin short of the target, so the balance arrives through the event that refreshes
        // the texts. This also keeps int.MaxValue from overflowing.
        ProgressManager.playerData.Currencies.Coins = coins - 1;
        EventsController.Broadcast(EventsType.AddCoinInt, 1);
        Assert.Equal(shown, _game.Value);
        Assert.Equal(shown, _menu.Value);
        Assert.Equal(full * scale, _game.FontSize, 3);
        // Back to a short balance: the full size again.
        ProgressManager.playerData.Currencies.Coins = 7;
        EventsController.Broadcast(EventsType.AddCoinInt, 1);
        Assert.Equal("8", _game.Value);
        Assert.Equal(full, _game.FontSize, 3);
    }

    [Fact]
    public void The_counter_shows_the_balance_from_its_first_frame()
    {
        Assert.Equal("100", _game.Value);
        Assert.Equal("100", _menu.Value);
    }

    /// <summary>
    /// The balance runs 101, 102, 52, 77, 7, 8, gaining and losing digits on the way. Checking the
    /// record after each event catches a change applied twice as well as one that is missed.
    /// </summary>
    [Fact]
    public void Every_coin_change_on_the_bus_is_applied_once_and_shown_on_both_texts()
    {
        int[] changes = [1, 1, -50, 25, -70, 1];
        int expected = 100;
        foreach (var c in changes)
        {
            EventsController.Broadcast(EventsType.AddCoinInt, c);
            expected += c;
            Assert.Equal(expected, ProgressManager.playerData.Currencies.Coins);
            Assert.Equal(expected.ToString(), _game.Value);
            Assert.Equal(expected.ToString(), _menu.Value);
        }
    }

    [Fact]
    public void The_end_of_start_up_refreshes_the_texts_with_the_merged_record()
    {
        // Written straight to the record with no coin event, so the texts can only learn of 321
        // from the end of start-up.
        ProgressManager.playerData.Currencies.Coins = 321;
        ZEL.InnerCore.GameInitManager.MarkInitialized();
        Assert.Equal("321", _game.Value);
    }
}

public sealed class SummaryExtrasTests : IDisposable
{
    private readonly Runtime _rt;

    public SummaryExtrasTests()
    {
        _rt = new Runtime();
        ZEL.InnerCore.GameInitManager.MarkInitialized();
    }

    public void Dispose()
    {
        _rt.Dispose();
    }

    [Theory]
    [InlineData(10, 11, true)]
    [InlineData(10, 10, false)]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    public void The_new_best_badge_shows_only_when_the_run_beat_the_best_it_started_with(long best, int reached, bool shown)
    {
        ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[0].HighScore = best;
        new SceneObject("GameController").AddComponent<GameController>(); // keeps the run's score
        var badge = new SceneObject("Badge");
        // Starts in the opposite state to the expected one, so the badge logic has to act for the
        // test to pass.
        badge.SetActive(!shown);
        _rt.BeginCreation();
        var logic = new SceneObject("Summary").AddComponent<NewBestBadge>();
        logic.badge = badge;
        _rt.EndCreation();
        // The order matters: the start fixes the best to beat, the score belongs to that run, and
        // opening the summary makes the comparison. Equal scores hide the badge, even 0 against 0.
        EventsController.Broadcast(EventsType.StartGame);
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, reached, 0);
        EventsController.Broadcast(EventsType.OpenScoreUI);
        Assert.Equal(shown, badge.ActiveSelf);
    }

    [Fact]
    public void The_balance_on_the_revive_screen_follows_the_record()
    {
        ProgressManager.playerData.Currencies.Coins = 49;
        var text = new SceneObject("Balance").AddComponent<Engine.UI.Text>();
        _rt.BeginCreation();
        new SceneObject("Line").AddComponent<CoinBalanceText>().text = text;
        _rt.EndCreation();
        _rt.Frame(1f / 60);
        Assert.Equal("49", text.Value);
        // 49 + 51 = 100, which the text must show after a single frame.
        ProgressManager.AddCoins(51, false);
        _rt.Frame(1f / 60);
        Assert.Equal("100", text.Value);
    }
}
