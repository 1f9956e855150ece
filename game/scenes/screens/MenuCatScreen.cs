using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.UI;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The menu cat and the Play button's veil:
/// <code>
/// MenuCat            IdleCatAnimation; stands on the first row's middle platforms, feet at the cat's start height
///   IdleCat0 … 15    one per skin (only the worn one shown), drawn over the veil's canvas and those under it; the object the play
///                    transition moves and scales, measured in its skin's armature units
///     Cat0 … 15      the skin's rig (CatRig) at 1 / NewPlayButtonLogic.TargetScale(skin)
/// MenuUI/TouchCat    the cat's button on the menu (MenuCatTouchArea keeps it over the cat; a glow shows the focus)
/// PlayTransition     canvas over the menu, its screens and the pause menu: NewPlayButtonLogic
///   Blur             the full-screen veil, inactive between transitions
/// </code>
/// </summary>
public sealed record MenuCatScreen(SceneObject Root, IdleCatAnimation Animation, SceneObject[] Cats, Button Touch, Canvas Overlay, Image Blur, NewPlayButtonLogic Logic)
{
    /// <summary>
    /// The veil's canvas, and the canvases the menu cat is drawn over: above the menu (20), its screens
    /// (22) and the pause menu (25), under the leaderboard and revive (30), the summary (40), the toasts
    /// and the panels opened over the menu (60 and up).
    /// </summary>
    public const int SortOrder = 28;

    /// <summary>How much larger than the in-game cat the menu cat stands.</summary>
    public const float MenuSize = 1.8f;

    /// <summary>Where the menu cat's feet are: between lanes 1 and 2, on the first row's platforms.</summary>
    public static readonly Vector3 FeetPosition = new(0f, CatTemplate.StartPosition.Y, 0f);

    public static MenuCatScreen Build(Transform menuCanvas)
    {
        var root = new SceneObject("MenuCat");
        root.Transform.Position = FeetPosition;
        var animation = root.AddComponent<IdleCatAnimation>();
        var cats = new SceneObject[CatTemplate.SkinCount];
        var armatures = new SkeletalAnimator?[CatTemplate.SkinCount];
        for (int i = 0; i < cats.Length; i++)
        {
            float unit = NewPlayButtonLogic.TargetScale(i);
            var holder = new SceneObject("IdleCat" + i, root.Transform);
            // The holder is where the rig's origin (its body centre) is, like the in-game cat's rig.
            holder.Transform.LocalPosition = new Vector3(0f, -CatRig.FeetY * MenuSize, 0f);
            holder.Transform.LocalScale = new Vector3(unit * MenuSize, unit * MenuSize, unit * MenuSize);
            var rig = CatRig.Build(holder.Transform, i);
            rig.Transform.LocalScale = new Vector3(1f / unit, 1f / unit, 1f / unit);
            var sprites = new List<SpriteRenderer>();
            rig.SceneObject.GetComponentsInChildren(sprites, includeInactive: true);
            foreach (var sprite in sprites) sprite.OverCanvases = SortOrder;
            holder.SetActive(false);
            cats[i] = holder;
            armatures[i] = rig;
        }
        animation.armatures = armatures;

        var touchImage = UiFactory.Image(menuCanvas, "TouchCat", Lamp.WithAlpha(0f), UiSprites.Glow());
        var touch = touchImage.SceneObject.AddComponent<Button>();
        touch.PressedTint = Color.White;
        touch.Clicked += animation.OnClick;
        var area = touchImage.SceneObject.AddComponent<MenuCatTouchArea>();
        area.cat = root.Transform;
        area.worldSize = new Vector2(0.9f * MenuSize, 0.68f * MenuSize);

        var overlay = ScreenKit.Canvas("PlayTransition", SortOrder);
        var blur = UiFactory.Image(overlay.Transform, "Blur", new Color(1f, 1f, 1f, 0f));
        blur.Rect!.Fill();
        blur.BlurLevels = 4;
        blur.SceneObject.SetActive(false);
        var logic = overlay.SceneObject.AddComponent<NewPlayButtonLogic>();
        logic.blur = blur.SceneObject;
        logic.blurImage = blur;
        logic.idleCatAniimation = animation;
        return new MenuCatScreen(root, animation, cats, touch, overlay, blur, logic);
    }
}
