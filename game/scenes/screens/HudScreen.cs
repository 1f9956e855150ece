using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The in-game HUD ("GameUI"): the whole screen steers the cat; the score at the top, the best score in a
/// pill at the top right (it counts up and pulses), the coins in a pill at the top left, and the food bar
/// under the score with its flashing frame.
/// </summary>
public sealed record HudScreen(Canvas Canvas, ScoreUI Score, Text Coins, Controller Steering, FoodBorderUI Food)
{
    public const int SortOrder = 10;

    public static HudScreen Build(PlayerController cat)
    {
        var canvas = ScreenKit.Canvas("GameUI", SortOrder);
        // The arrows steer the cat here; they must not move a button focus.
        canvas.KeyboardNavigation = false;
        var root = canvas.Transform;

        // The whole screen steers; everything else on the HUD lets presses through.
        var area = UiFactory.Image(root, "ControllerArea", Color.Clear);
        area.Rect!.Fill();
        var steering = area.SceneObject.AddComponent<Controller>();
        steering.controller = cat;

        TopShade(root, 360f, 0.7f);

        var score = ShadowedText(root, "Score", "0", 150f, ScreenText, new Vector2(0.5f, 1f), new Vector2(500, 170), new Vector2(0, -36));

        // Best score: a pill at the top right; its number pulses while it counts up.
        var bestPill = Pill(root, "BestPill", new Vector2(1f, 1f), new Vector2(250, 120), new Vector2(-36, -48));
        var bestLabel = Words(bestPill.Transform, "Label", "hud.best", 32f, Gold, bold: true).At(new Vector2(0.5f, 1f), new Vector2(240, 40), new Vector2(0, -10));
        bestLabel.RaycastTarget = false;
        var best = UiFactory.Text(bestPill.Transform, "Value", "0", 60f, ScreenText, bold: true).At(new Vector2(0.5f, 0f), new Vector2(240, 70), new Vector2(0, 10));

        // Coins: a pill at the top left with the coin picture.
        var coinPill = Pill(root, "CoinPill", new Vector2(0f, 1f), new Vector2(250, 120), new Vector2(36, -48));
        Icon(coinPill.Transform, "Coin", GameArt.IconCoin, new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(18, 0));
        var coins = UiFactory.Text(coinPill.Transform, "Value", "0", 60f, ScreenText, bold: true, alignment: TextAlignment.Left).At(new Vector2(0f, 0.5f), new Vector2(140, 80), new Vector2(108, 0));

        var food = FoodBar(root, canvas);

        var scoreUI = canvas.SceneObject.AddComponent<ScoreUI>();
        scoreUI.score = score;
        scoreUI.bestScoreText = best;
        return new HudScreen(canvas, scoreUI, coins, steering, food);
    }

    /// <summary>The food bar under the score: a track, the shadow bar, the bar, and the frame that flashes.</summary>
    private static FoodBorderUI FoodBar(Transform root, Canvas canvas)
    {
        var bar = UiFactory.Rect(root, "FoodBar").Place(new Vector2(0.5f, 1f), new Vector2(660, 64), new Vector2(40, -226));
        var track = UiFactory.Image(bar.Transform, "Track", Color.White, GameArt.UiBarBack);
        track.Rect!.Fill();
        track.RaycastTarget = false;
        var shadowLine = UiFactory.Image(bar.Transform, "ShadowLine", EmberDark).At(new Vector2(0f, 0.5f), new Vector2(640, 44), new Vector2(10, -3));
        shadowLine.CornerRadius = 22f;
        shadowLine.RaycastTarget = false;
        var line = UiFactory.Image(bar.Transform, "Line", LampWarm).At(new Vector2(0f, 0.5f), new Vector2(640, 40), new Vector2(10, 2));
        line.CornerRadius = 20f;
        line.RaycastTarget = false;
        var frame = UiFactory.Image(bar.Transform, "Frame", Color.White, GameArt.UiBarFrame);
        frame.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(684, 92));
        frame.RaycastTarget = false;
        Icon(bar.Transform, "Fish", GameArt.IconFish, new Vector2(0f, 0.5f), new Vector2(110, 110), new Vector2(-78, 0));

        var food = bar.SceneObject.AddComponent<FoodBorderUI>();
        food.checkIfEnabled = canvas;
        food.line = line.Rect;
        food.shadowLine = shadowLine.Rect;
        food.img = frame;
        return food;
    }
}
