using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using static SkyHopper.Art.Palette;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The pause menu ("PauseUI"): the pause button on the HUD (top right, under the best score), and over the
/// world the dimmed overlay (pressing it resumes), the "PAUSED" title and the home, sound and music
/// buttons, which pop in one after another. The canvas is shown only while the menu is open or closing.
/// </summary>
public sealed record PauseScreen(Canvas Canvas, Button PauseButton, Button Blur, Button Home, Button Sound, Button Music, PauseLogicUI Logic)
{
    public const int SortOrder = 25;

    /// <summary>Size of a menu button before its resting scale of 0.6 (so it shows 240 canvas units across).</summary>
    private static readonly Vector2 ButtonSize = new(400, 400);

    public static PauseScreen Build(Transform hudRoot)
    {
        var pauseButton = BigButton(hudRoot, "PauseButton", null, new Vector2(1f, 1f), new Vector2(120, 120), new Vector2(-36, -190), GameArt.IconPause, null, 40f);
        pauseButton.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 1f);

        var canvas = ScreenKit.Canvas("PauseUI", SortOrder);
        var root = canvas.Transform;

        var dim = DimLayer(root);
        var blur = dim.SceneObject.AddComponent<Button>();
        ShadowedWords(dim.Transform, "Title", "pause.title", 130f, ScreenText, new Vector2(0.5f, 0.5f), new Vector2(900, 160), new Vector2(0, 330), EmberDark);

        var home = MenuButton(root, "HomeButton", GameArt.IconHome, -300f);
        var sound = MenuButton(root, "SoundButton", GameArt.IconSoundOn, 0f);
        var music = MenuButton(root, "MusicButton", GameArt.IconMusicOn, 300f);

        var logic = canvas.SceneObject.AddComponent<PauseLogicUI>();
        logic.canvas = canvas;
        logic.blur = dim.SceneObject;
        logic.buttons = [home.SceneObject, sound.SceneObject, music.SceneObject];
        logic.soundButton = sound.SceneObject.GetComponent<Image>();
        logic.musicButton = music.SceneObject.GetComponent<Image>();
        logic.soundOn = GameArt.IconSoundOn;
        logic.soundOff = GameArt.IconSoundOff;
        logic.musicOn = GameArt.IconMusicOn;
        logic.musicOff = GameArt.IconMusicOff;

        dim.SceneObject.SetActive(false);
        canvas.Enabled = false;
        return new PauseScreen(canvas, pauseButton, blur, home, sound, music, logic);
    }

    /// <summary>A round button that is its icon, centred at <paramref name="x"/>, hidden at scale 0.</summary>
    private static Button MenuButton(Transform root, string name, Sprite icon, float x)
    {
        var button = BigButton(root, name, null, new Vector2(0.5f, 0.5f), ButtonSize, new Vector2(x, 0), icon, null, 40f);
        button.SceneObject.GetComponent<Image>()!.PreserveAspect = true;
        button.Transform.LocalScale = Vector3.Zero;
        return button;
    }
}
