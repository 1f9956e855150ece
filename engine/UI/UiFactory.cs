using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Short-hands for building user interface in code: a canvas, then rectangles with images and texts
/// below it. Each returns the component it made; its object and rectangle are one step away
/// (<c>image.SceneObject</c>, <c>image.Rect</c>).
/// </summary>
public static class UiFactory
{
    /// <summary>A canvas object (with a full-screen rectangle) at the root of the active scene, or under a parent.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, float matchWidthOrHeight = 0.5f, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Fill();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>An empty rectangle under a parent; centred, 100×100 canvas units until placed.</summary>
    public static RectTransform Rect(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>An empty rectangle that fills its parent.</summary>
    public static RectTransform FillRect(Transform parent, string name) => Rect(parent, name).Fill();

    /// <summary>A plain coloured rectangle or a sprite.</summary>
    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rect = Rect(parent, name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A text; not a raycast target, so it lets presses through to what lies beneath.</summary>
    public static Text Text(Transform parent, string name, string value, float fontSize, Color color, bool bold = false,
        TextAlignment alignment = TextAlignment.Center)
    {
        var rect = Rect(parent, name);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button: a coloured (or sprite) rectangle that takes the pointer, with an optional label.</summary>
    public static Button Button(Transform parent, string name, Color color, string? label = null, float fontSize = 56f, Color? labelColor = null)
    {
        var image = Image(parent, name, color);
        var button = image.SceneObject.AddComponent<Button>();
        if (label != null)
        {
            var text = Text(image.Transform, "Label", label, fontSize, labelColor ?? Color.White, bold: true);
            text.Rect!.Fill();
        }
        return button;
    }

    /// <summary>
    /// Places a rectangle at one point of the parent (anchor, fractions) with a size and an offset in
    /// canvas units. The pivot is the anchor unless given, so a rectangle anchored in a corner stays inside.
    /// </summary>
    public static T At<T>(this T graphic, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null) where T : Component
    {
        graphic.SceneObject.GetComponent<RectTransform>()?.Place(anchor, size, position, pivot);
        return graphic;
    }
}
