using System.Numerics;
using Engine.UI;
using SkyHopper.Art;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The score summary ("ScoreUI") at the end of a run: the title, the run's score (a "NEW BEST!" badge in
/// place of its label when it beat the best), the best score in a pill, and OK. Starts disabled; the
/// summary logic opens it.
/// </summary>
public sealed record SummaryScreen(ScoreUILogic Logic, Button Ok)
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

        var logic = canvas.SceneObject.AddComponent<ScoreUILogic>();
        logic.scoreUICanvas = canvas;
        logic.currentScore = current;
        logic.bestScore = best;
        canvas.Enabled = false;
        return new SummaryScreen(logic, ok);
    }
}
