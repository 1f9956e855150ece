using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The score summary ("ScoreUI") at the end of a run: the title, the run's score (a "NEW BEST!" badge in
/// place of its label when it beat the best), the best score in a pill, and OK; below the panel the
/// player's coins and the button that gives 25 more for a rewarded video (<see cref="CoinsForVideoButton"/>).
/// The coins offer sits here because the end of a run is the one calm moment between runs where the player
/// looks at what the run earned. Starts disabled; the summary logic opens it.
/// </summary>
public sealed record SummaryScreen(ScoreUILogic Logic, Button Ok, Button CoinsVideo, CoinsForVideoButton CoinsLook)
{
    public const int SortOrder = 40;

    public Canvas Canvas => Logic.scoreUICanvas!;

    public static SummaryScreen Build()
    {
        var canvas = ScreenKit.Canvas("ScoreUI", SortOrder);
        var root = canvas.Transform;
        DimLayer(root);
        var panel = Panel(root, "Panel", new Vector2(860, 1000), new Vector2(0, 40));
        ShadowedWords(panel.Transform, "Title", "summary.title", 96f, ScreenText, new Vector2(0.5f, 1f), new Vector2(800, 120), new Vector2(0, -50), EmberDark);
        var scoreLabel = Words(panel.Transform, "ScoreLabel", "summary.score", 44f, ScreenTextDim, bold: true).At(new Vector2(0.5f, 1f), new Vector2(600, 60), new Vector2(0, -220));
        scoreLabel.RaycastTarget = false;
        var current = ShadowedText(panel.Transform, "Score", "0", 200f, ScreenText, new Vector2(0.5f, 1f), new Vector2(700, 220), new Vector2(0, -280));
        var bestPill = Pill(panel.Transform, "BestPill", new Vector2(0.5f, 1f), new Vector2(420, 110), new Vector2(0, -560));
        Words(bestPill.Transform, "Label", "summary.best", 40f, Gold, bold: true, alignment: TextAlignment.Right).At(new Vector2(0.5f, 0.5f), new Vector2(170, 60), new Vector2(-20, 0), new Vector2(1f, 0.5f));
        var best = UiFactory.Text(bestPill.Transform, "Value", "0", 64f, ScreenText, bold: true, alignment: TextAlignment.Left).At(new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(0, 0), new Vector2(0f, 0.5f));
        var ok = BigButton(panel.Transform, "OkButton", "summary.ok", new Vector2(0.5f, 0f), new Vector2(480, 172), new Vector2(0, 80), GameArt.UiButton, GameArt.UiButtonPressed, 96f);

        var badge = UiFactory.Image(panel.Transform, "NewBest", Gold).At(new Vector2(0.5f, 1f), new Vector2(280, 72), new Vector2(0, -214));
        badge.CornerRadius = 36f;
        badge.RaycastTarget = false;
        Words(badge.Transform, "Label", "summary.newBest", 42f, NightDeep, bold: true).Rect!.Fill();
        badge.SceneObject.SetActive(false);
        var newBest = canvas.SceneObject.AddComponent<NewBestBadge>();
        newBest.badge = badge.SceneObject;
        newBest.replaced = scoreLabel.SceneObject;

        var (coinsVideo, coinsLook) = CoinsOffer(root, canvas);

        var logic = canvas.SceneObject.AddComponent<ScoreUILogic>();
        logic.scoreUICanvas = canvas;
        logic.currentScore = current;
        logic.bestScore = best;
        canvas.Enabled = false;
        return new SummaryScreen(logic, ok, coinsVideo, coinsLook);
    }

    /// <summary>The balance pill and, beside it, the coins-for-a-video button, below the panel.</summary>
    private static (Button, CoinsForVideoButton) CoinsOffer(Transform root, Canvas canvas)
    {
        var balance = Pill(root, "CoinsBalance", new Vector2(0.5f, 0.5f), new Vector2(300, 110), new Vector2(-350, -600));
        Icon(balance.Transform, "Coin", GameArt.IconCoin, new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(-85, 0));
        var value = UiFactory.Text(balance.Transform, "Value", "0", 56f, ScreenText, bold: true, alignment: TextAlignment.Left).At(new Vector2(0.5f, 0.5f), new Vector2(170, 80), new Vector2(-40, 0), new Vector2(0f, 0.5f));
        balance.SceneObject.AddComponent<CoinBalanceText>().text = value;

        var button = BigButton(root, "CoinsVideoButton", null, new Vector2(0.5f, 0.5f), new Vector2(560, 150), new Vector2(150, -600), GameArt.UiButton, GameArt.UiButtonPressed, 44f);
        Icon(button.Transform, "Video", GameArt.IconVideo, new Vector2(0.5f, 0.5f), new Vector2(80, 80), new Vector2(-205, 8));
        var label = Words(button.Transform, "Label", CoinsForVideoButton.AvailableKey, 42f, Color.White, bold: true).At(new Vector2(0.5f, 0.5f), new Vector2(400, 110), new Vector2(45, 8));
        label.RaycastTarget = false;
        var look = button.SceneObject.AddComponent<CoinsForVideoButton>();
        look.button = button;
        look.face = button.SceneObject.GetComponent<Image>();
        look.words = label.SceneObject.GetComponent<LocalizedText>();
        look.screen = canvas;
        return (button, look);
    }
}
