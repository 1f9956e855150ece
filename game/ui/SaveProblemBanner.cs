using System.Numerics;
using Engine;
using Engine.UI;
using static SkyHopper.Art.Palette;

namespace SkyHopper.UI;

/// <summary>
/// Tells the player, over every screen, that progress cannot be saved while the preference store's
/// writes fail (a read-only or removed data folder), and hides again once a save succeeds. The game
/// plays on meanwhile; the store keeps retrying.
/// </summary>
public sealed class SaveProblemBanner : Behaviour
{
    /// <summary>The words shown; the log line beside it names the path and the system's reason.</summary>
    public const string Message = "Progress cannot be saved: the data folder cannot be written.";

    /// <summary>Frames between two looks at the store (a few times a second is quick enough for a person).</summary>
    public const int CheckFrames = 15;

    public SceneObject? banner;

    private int _frames;

    /// <summary>The banner's own canvas, above the other screens; hidden until saves fail.</summary>
    public static Canvas Build()
    {
        var canvas = UiFactory.Canvas("SaveProblemUI", sortOrder: 60, matchWidthOrHeight: 0f);
        var pill = UiFactory.Image(canvas.Transform, "Banner", Hex("#8E2F2A").WithAlpha(0.92f))
            .At(new Vector2(0.5f, 0f), new Vector2(1000, 120), new Vector2(0, 40), new Vector2(0.5f, 0f));
        pill.CornerRadius = 40f;
        pill.RaycastTarget = false;
        var text = UiFactory.Text(pill.Transform, "Text", Message, 36f, Cream, bold: true).Localized("save.problem");
        text.WordWrap = true;
        text.Rect!.Fill();
        var self = canvas.SceneObject.AddComponent<SaveProblemBanner>();
        self.banner = pill.SceneObject;
        pill.SceneObject.SetActive(false);
        return canvas;
    }

    protected override void Update()
    {
        if (++_frames < CheckFrames) return;
        _frames = 0;
        bool failing = SceneObject.Runtime.Preferences.SaveProblem != null;
        if (banner != null && banner.ActiveSelf != failing) banner.SetActive(failing);
    }
}
