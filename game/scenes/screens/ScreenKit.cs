using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.Hosting;
using SkyHopper.UI;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Scenes.Screens;

/// <summary>
/// The pieces the screens share: a full-screen canvas on the 1080 × 1920 layout, the shade at the top of
/// the view, the dim layer behind a panel, pills, panels, texts with a shadow that follows them, and the
/// big pressable buttons. Sizes and positions are in canvas units. Words are given by their key in the
/// text table (game/content/texts/*.json) and follow a change of language.
/// </summary>
public static class ScreenKit
{
    /// <summary>A screen's canvas, matched to the width (CanvasFit matches wider screens to the height).</summary>
    public static Canvas Canvas(string name, int sortOrder) => UiFactory.Canvas(name, sortOrder: sortOrder, matchWidthOrHeight: 0f);

    /// <summary>A shade across the top of the screen, <paramref name="height"/> tall, fading from <paramref name="alpha"/> to clear.</summary>
    public static Image TopShade(Transform parent, float height, float alpha)
    {
        var shade = UiFactory.Image(parent, "TopShade", Color.White, UiSprites.Rounded(1080, (int)height, 0, NightDeep.WithAlpha(alpha), NightDeep.WithAlpha(0f)));
        shade.RaycastTarget = false;
        shade.Rect!.AnchorMin = new Vector2(0f, 1f);
        shade.Rect.AnchorMax = new Vector2(1f, 1f);
        shade.Rect.Pivot = new Vector2(0.5f, 1f);
        shade.Rect.SizeDelta = new Vector2(0f, height);
        return shade;
    }

    /// <summary>The dim layer over the whole screen; it takes every press the panel's buttons do not, so nothing reaches the steering below.</summary>
    public static Image DimLayer(Transform parent)
    {
        var dim = UiFactory.Image(parent, "Dim", ScreenDim);
        dim.Rect!.Fill();
        return dim;
    }

    /// <summary>A text showing the words of <paramref name="key"/> in the current language.</summary>
    public static Text Words(Transform parent, string name, string key, float size, Color color, bool bold = false, TextAlignment alignment = TextAlignment.Center) =>
        UiFactory.Text(parent, name, Localization.Current.Get(key), size, color, bold, alignment).Localized(key);

    /// <summary>A shadowed text (<see cref="ShadowedText"/>) showing the words of <paramref name="key"/>.</summary>
    public static Text ShadowedWords(Transform parent, string name, string key, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position, Color? shadowColor = null) =>
        ShadowedText(parent, name, Localization.Current.Get(key), size, color, anchor, box, position, shadowColor).Localized(key);

    /// <summary>
    /// The game's name as a logo: the words of <paramref name="key"/> (a translator may write the name in
    /// another script), always in the game's own face rather than the language's.
    /// </summary>
    public static Text Logo(Text text, string key)
    {
        var words = text.SceneObject.AddComponent<LocalizedText>();
        words.text = text;
        words.key = key;
        words.setFont = false;
        words.Apply();
        return text;
    }

    /// <summary>A button that is only its words (no face), for the quiet choice beside a big one.</summary>
    public static Button WordsButton(Transform parent, string name, string key, float size, Color color) =>
        UiFactory.Button(parent, name, Color.Clear, Localization.Current.Get(key), size, color).Localized(key);

    /// <summary>A text with a darker copy behind it that follows its value (and font).</summary>
    public static Text ShadowedText(Transform parent, string name, string value, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position, Color? shadowColor = null)
    {
        var holder = UiFactory.Rect(parent, name).Place(anchor, box, position);
        var shadow = UiFactory.Text(holder.Transform, "Shadow", value, size, shadowColor ?? ScreenTextShadow, bold: true);
        shadow.Rect!.Fill();
        shadow.Rect.AnchoredPosition = new Vector2(size * 0.04f, -size * 0.05f);
        var text = UiFactory.Text(holder.Transform, "Text", value, size, color, bold: true);
        text.Rect!.Fill();
        var follow = holder.SceneObject.AddComponent<TextShadow>();
        follow.source = text;
        follow.shadow = shadow;
        return text;
    }

    /// <summary>A dark rounded pill (fully round ends) that lets presses through.</summary>
    public static Image Pill(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var pill = UiFactory.Image(parent, name, ScreenPill).At(anchor, size, position);
        pill.CornerRadius = size.Y * 0.5f;
        pill.RaycastTarget = false;
        return pill;
    }

    /// <summary>A panel in the middle of the screen, on the panel picture; it takes presses.</summary>
    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var panel = UiFactory.Image(parent, name, Color.White, GameArt.UiPanel).At(new Vector2(0.5f, 0.5f), size, position);
        panel.RaycastTarget = true;
        return panel;
    }

    /// <summary>A picture inside a pill or button that keeps its shape and lets presses through.</summary>
    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var icon = UiFactory.Image(parent, name, Color.White, sprite).At(anchor, size, position);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return icon;
    }

    /// <summary>
    /// A big button on a face picture that sinks while pressed (to <paramref name="pressed"/> when given),
    /// labelled with the words of <paramref name="labelKey"/>; none makes no label (the caller adds its own).
    /// </summary>
    public static Button BigButton(Transform parent, string name, string? labelKey, Vector2 anchor, Vector2 size, Vector2 position, Sprite face, Sprite? pressed, float fontSize)
    {
        var button = UiFactory.Button(parent, name, Color.White, labelKey != null ? Localization.Current.Get(labelKey) : null, fontSize, Color.White);
        var image = button.SceneObject.GetComponent<Image>()!;
        image.Sprite = face;
        button.SceneObject.GetComponent<RectTransform>()!.Place(anchor, size, position);
        var look = button.SceneObject.AddComponent<PressedLook>();
        look.button = button;
        look.image = image;
        look.normal = face;
        look.pressed = pressed;
        var labelText = button.SceneObject.GetComponentInChildren<Text>();
        if (labelText != null)
        {
            // Sit the label on the face, above its lower edge; the face picture is stretched, so its edge
            // (and the lift) grows with the button's height.
            labelText.Rect!.AnchoredPosition = new Vector2(0f, MathF.Round(size.Y * 0.04f));
            look.label = labelText.Rect;
        }
        return labelKey != null ? button.Localized(labelKey) : button;
    }
}
