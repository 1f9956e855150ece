using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Core;
using SkyHopper.Hosting;
using ZEL.InnerCore;
using static SkyHopper.Scenes.Screens.ScreenKit;

namespace SkyHopper.Scenes;

/// <summary>
/// The start-up scene (build index 0): the loading screen. A warm night sky over a row of rooftops, the
/// title, and the loading bar (<c>line</c> over its <c>shadowLine</c>) that <see cref="GameLoader"/> fills
/// while the game scene loads behind it.
/// </summary>
public static class StartupScene
{
    public const int BuildIndex = 0;

    private static readonly Color SkyTop = Color.FromBytes(18, 14, 46);
    private static readonly Color SkyMiddle = Color.FromBytes(46, 30, 88);
    private static readonly Color SkyLow = Color.FromBytes(112, 48, 92);
    private static readonly Color Horizon = Color.FromBytes(232, 128, 84);
    private static readonly Color Cream = Color.FromBytes(255, 233, 196);
    private static readonly Color Peach = Color.FromBytes(246, 196, 160);
    private static readonly Color FarRoofs = Color.FromBytes(44, 26, 64);
    private static readonly Color NearRoofs = Color.FromBytes(22, 14, 38);
    private static readonly Color Window = Color.FromBytes(255, 196, 107);
    private static readonly Color BarTrack = Color.FromBytes(14, 10, 31, 150);
    private static readonly Color BarShadow = Color.FromBytes(176, 74, 44);
    private static readonly Color BarLine = Color.FromBytes(255, 179, 71);

    /// <summary>Width of the bar's track in canvas units; the bar fills it less a small inset.</summary>
    public const float TrackWidth = 800f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static readonly Lock PrepareGate = new();
    private static Task<(PixelImage Sky, PixelImage Cat)>? _pictures;

    /// <summary>
    /// Starts painting the loading screen's two pictures on a worker thread, if not yet started (the
    /// window calls this before it opens, so the cat is painted while the window comes up); the scene's
    /// build waits for them. The pictures are the same on every start.
    /// </summary>
    public static Task<(PixelImage Sky, PixelImage Cat)> PreparePictures()
    {
        lock (PrepareGate) return _pictures ??= Task.Run(() => (SkyImage(), CatImage()));
    }

    /// <summary>Builds the loading screen; the loader signs in with the services' backend.</summary>
    public static void Build(Scene scene, GameServices services)
    {
        _ = scene;
        var (skyImage, catImage) = PreparePictures().GetAwaiter().GetResult();
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.AddComponent<Camera>().Background = SkyTop;

        var canvas = UiFactory.Canvas("LoadingCanvas");
        var root = canvas.Transform;

        var sky = UiFactory.Image(root, "Sky", Color.White, new Sprite(new Texture(skyImage, "loading-sky")));
        sky.Rect!.Fill();
        sky.RaycastTarget = false;

        AddStars(root);
        AddMoon(root);
        AddRooftops(root, catImage);
        AddTitle(root);
        var bar = AddBar(root);

        var loader = canvas.SceneObject.AddComponent<GameLoader>();
        loader.sceneIndex = Scenes.Game;
        // The studio web service lives in the backend: the country of a record that has none is asked there.
        if (services.BackendAddress is { } backend)
            loader.countryLookup = new CountryFlags.AllFlagsObject(backend.AbsoluteUri) { AcceptLanguage = services.Locale };
        loader.framePaced = SkyHopper.Core.GameSession.Current.FramePacedLoading;
        // The start-up flow, made from its template under "[Singleton]"; it draws on this screen while it runs.
        var templates = Runtime.Current.Templates;
        if (!templates.Exists(GameInitManager.PrefabPath))
            templates.Register(GameInitManager.PrefabPath, "PlayerDataManager", o => o.AddComponent<GameInitManager>());
        var init = GameInitManager.instance;
        init.line = bar.Line;
        init.shadowLine = bar.Shadow;
        init.statusText = bar.Status;
        init.idleLabel = bar.Label.SceneObject;
        init.sceneLoader = loader;
        loader.work.Add(() =>
        {
            SkyHopper.Art.GameArt.StartPreload();
            return SkyHopper.Art.GameArt.PreloadProgress;
        });
        loader.work.Add(() =>
        {
            SkyHopper.Content.Sound.SoundLibrary.Prepare();
            return SkyHopper.Content.Sound.SoundLibrary.Ready ? 1f : 0f;
        });
    }

    private static PixelImage SkyImage()
    {
        const int h = 256;
        var img = new PixelImage(2, h);
        for (int y = 0; y < h; y++)
        {
            float t = y / (h - 1f);
            var c = t < 0.55f ? Color.Lerp(SkyTop, SkyMiddle, t / 0.55f)
                : t < 0.85f ? Color.Lerp(SkyMiddle, SkyLow, (t - 0.55f) / 0.3f)
                : Color.Lerp(SkyLow, Horizon, (t - 0.85f) / 0.15f);
            img.SetPixel(0, y, c);
            img.SetPixel(1, y, c);
        }
        return img;
    }

    private static void AddStars(Transform root)
    {
        // A fixed pattern: the same sky on every start.
        var random = new Random(7);
        for (int i = 0; i < 46; i++)
        {
            float size = 4f + (float)random.NextDouble() * 6f;
            var star = UiFactory.Image(root, "Star", Cream.WithAlpha(0.45f + (float)random.NextDouble() * 0.55f));
            star.CornerRadius = size * 0.5f;
            star.RaycastTarget = false;
            star.At(new Vector2((float)random.NextDouble(), 0.42f + (float)random.NextDouble() * 0.56f), new Vector2(size, size));
            var twinkle = star.SceneObject.AddComponent<Twinkle>();
            twinkle.phase = (float)random.NextDouble() * MathF.Tau;
            twinkle.speed = 0.8f + (float)random.NextDouble() * 1.6f;
        }
    }

    private static void AddMoon(Transform root)
    {
        var anchor = new Vector2(0.76f, 0.83f);
        for (int i = 0; i < 3; i++)
        {
            float size = 520f - i * 110f;
            var glow = UiFactory.Image(root, "MoonGlow", Color.FromBytes(255, 206, 150, (byte)(14 + i * 10)));
            glow.CornerRadius = size * 0.5f;
            glow.RaycastTarget = false;
            glow.At(anchor, new Vector2(size, size), pivot: Centre);
        }
        var moon = UiFactory.Image(root, "Moon", Color.FromBytes(255, 228, 176));
        moon.CornerRadius = 100f;
        moon.RaycastTarget = false;
        moon.At(anchor, new Vector2(200, 200), pivot: Centre);
        var bite = UiFactory.Image(root, "MoonShade", Color.FromBytes(236, 196, 146));
        bite.CornerRadius = 28f;
        bite.RaycastTarget = false;
        bite.At(anchor, new Vector2(56, 56), new Vector2(-34, 26), Centre);
        var bite2 = UiFactory.Image(root, "MoonShade", Color.FromBytes(236, 196, 146));
        bite2.CornerRadius = 18f;
        bite2.RaycastTarget = false;
        bite2.At(anchor, new Vector2(36, 36), new Vector2(38, -30), Centre);
    }

    private static void AddRooftops(Transform root, PixelImage cat)
    {
        var random = new Random(11);
        AddRoofRow(root, random, FarRoofs, 260f, 560f, 0.35f, catAt: -1f, cat);
        AddRoofRow(root, random, NearRoofs, 150f, 360f, 0.55f, catAt: 300f, cat);
    }

    /// <summary>A row of roofs across the bottom; the roof under <paramref name="catAt"/> (canvas units from the left) gets the cat.</summary>
    private static void AddRoofRow(Transform root, Random random, Color color, float minHeight, float maxHeight, float litShare, float catAt, PixelImage cat)
    {
        float x = -40f;
        while (x < 1120f)
        {
            float w = 110f + (float)random.NextDouble() * 120f;
            float h = minHeight + (float)random.NextDouble() * (maxHeight - minHeight);
            var house = UiFactory.Image(root, "Roof", color);
            house.RaycastTarget = false;
            var rect = house.Rect!;
            // Bottom-anchored, stretching with the width so every screen shape gets a full skyline.
            rect.AnchorMin = new Vector2(x / 1080f, 0f);
            rect.AnchorMax = new Vector2((x + w) / 1080f, 0f);
            rect.Pivot = new Vector2(0.5f, 0f);
            rect.SizeDelta = new Vector2(2f, h);
            for (float wy = h - 70f; wy > 40f; wy -= 70f)
                for (float wx = 22f; wx < w - 36f; wx += 44f)
                {
                    if (random.NextDouble() > litShare) continue;
                    var lit = UiFactory.Image(house.Transform, "Window", Window.WithAlpha(0.55f + (float)random.NextDouble() * 0.4f));
                    lit.RaycastTarget = false;
                    lit.CornerRadius = 3f;
                    var lr = lit.Rect!;
                    lr.AnchorMin = lr.AnchorMax = new Vector2(wx / w, 0f);
                    lr.Pivot = new Vector2(0f, 0f);
                    lr.SizeDelta = new Vector2(16f, 24f);
                    lr.AnchoredPosition = new Vector2(0f, wy - 24f);
                }
            if (catAt >= 0f && catAt >= x && catAt < x + w) AddCat(house.Transform, (catAt - x) / w, cat);
            x += w + (float)random.NextDouble() * 14f;
        }
    }

    /// <summary>The cat sits on a roof edge, a silhouette against the glowing sky, eyes alight.</summary>
    private static void AddCat(Transform roof, float across, PixelImage picture)
    {
        var cat = UiFactory.Image(roof, "Cat", Color.White, new Sprite(new Texture(picture, "loading-cat")));
        cat.RaycastTarget = false;
        var r = cat.Rect!;
        r.AnchorMin = r.AnchorMax = new Vector2(across, 1f);
        r.Pivot = new Vector2(0.5f, 0.03f);
        r.SizeDelta = new Vector2(180f, 180f);
    }

    private const int CatSize = 128;

    /// <summary>The sitting cat, copied from the picture cache when a start before painted it.</summary>
    private static PixelImage CatImage()
    {
        var img = new PixelImage(CatSize, CatSize);
        SkyHopper.Art.Forge.PaintOrCopy("LoadingCat", "LoadingCat", img, PaintCat);
        return img;
    }

    private static void PaintCat(PixelImage img)
    {
        const int n = CatSize;
        const int ss = 4; // samples per pixel side, for soft edges
        var eye = Color.FromBytes(255, 214, 102);
        for (int py = 0; py < n; py++)
            for (int px = 0; px < n; px++)
            {
                int body = 0, eyes = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        float x = px + (sx + 0.5f) / ss, y = py + (sy + 0.5f) / ss;
                        if (InEye(x, y)) eyes++;
                        else if (InCat(x, y)) body++;
                    }
                float total = ss * ss;
                float a = (body + eyes) / total;
                if (a <= 0f) continue;
                var c = Color.Lerp(NearRoofs, eye, eyes / (float)(body + eyes));
                img.SetPixel(px, py, c.WithAlpha(a));
            }
    }

    // Cat shapes in a 128-pixel square, rows from the top.
    private static bool InCat(float x, float y)
    {
        if (Ellipse(x, y, 58, 94, 28, 32)) return true;               // body
        if (Ellipse(x, y, 64, 52, 22, 19)) return true;               // head
        if (Triangle(x, y, 45, 44, 50, 22, 62, 38)) return true;      // left ear
        if (Triangle(x, y, 67, 38, 80, 22, 83, 45)) return true;      // right ear
        if (Ellipse(x, y, 48, 122, 14, 6) || Ellipse(x, y, 70, 122, 14, 6)) return true; // paws
        // Tail: a thick curve from the back of the body, curling up.
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f;
            float cx = (1 - t) * (1 - t) * 80 + 2 * (1 - t) * t * 120 + t * t * 104;
            float cy = (1 - t) * (1 - t) * 118 + 2 * (1 - t) * t * 112 + t * t * 66;
            float dx = x - cx, dy = y - cy;
            float rr = 7f - 2.5f * t;
            if (dx * dx + dy * dy <= rr * rr) return true;
        }
        return false;
    }

    private static bool InEye(float x, float y) => Ellipse(x, y, 56, 52, 3.6f, 2.6f) || Ellipse(x, y, 72, 52, 3.6f, 2.6f);

    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    private static bool Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (x - bx) * (ay - by) - (ax - bx) * (y - by);
        float d2 = (x - cx) * (by - cy) - (bx - cx) * (y - cy);
        float d3 = (x - ax) * (cy - ay) - (cx - ax) * (y - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static void AddTitle(Transform root)
    {
        var anchor = new Vector2(0.5f, 0.6f);
        var shadow = Logo(UiFactory.Text(root, "TitleShadow", Localization.Current.Get("loading.title"), 150f, Color.FromBytes(40, 18, 56, 200), bold: true), "loading.title");
        shadow.At(anchor, new Vector2(1000, 200), new Vector2(6, -9));
        var title = Logo(UiFactory.Text(root, "Title", Localization.Current.Get("loading.title"), 150f, Cream, bold: true), "loading.title");
        title.At(anchor, new Vector2(1000, 200));
        var tagline = Words(root, "Tagline", "loading.tagline", 40f, Peach.WithAlpha(0.9f));
        tagline.At(anchor, new Vector2(1000, 80), new Vector2(0, -130));
    }

    /// <summary>The bar's parts the start-up flow draws on.</summary>
    private sealed record Bar(RectTransform Line, RectTransform Shadow, Text Status, Text Label);

    /// <summary>
    /// The bar: a track, and inside it the bar's own frame, scaled so that the flow's full length
    /// (<see cref="GameInitManager.FullBarLength"/>) spans the track less a small inset, holding the line
    /// over its shadow; under it the screen's "loading" words, or the flow's status text while it has one.
    /// </summary>
    private static Bar AddBar(Transform root)
    {
        var track = UiFactory.Image(root, "BarTrack", BarTrack);
        track.CornerRadius = 24f;
        track.RaycastTarget = false;
        track.At(new Vector2(0.5f, 0.3f), new Vector2(TrackWidth, 48f));

        // The bar's frame: its units are the flow's, k canvas units each.
        const float k = (TrackWidth - 20f) / GameInitManager.FullBarLength;
        var fr = UiFactory.Rect(track.Transform, "BarFrame");
        fr.AnchorMin = fr.AnchorMax = new Vector2(0f, 0.5f);
        fr.Pivot = new Vector2(0f, 0.5f);
        fr.SizeDelta = new Vector2(GameInitManager.FullBarLength, 48f / k);
        fr.AnchoredPosition = new Vector2(10f, 0f);
        fr.Transform.LocalScale = new Vector3(k, k, 1f);

        var shadow = UiFactory.Image(fr.Transform, "shadowLine", BarShadow);
        shadow.CornerRadius = 16f / k;
        shadow.RaycastTarget = false;
        var sr = shadow.Rect!;
        sr.AnchorMin = sr.AnchorMax = new Vector2(0f, 0.5f);
        sr.Pivot = new Vector2(0f, 0.5f);
        sr.SizeDelta = new Vector2(0f, 32f / k);
        sr.AnchoredPosition = new Vector2(0f, -4f / k);

        var line = UiFactory.Image(fr.Transform, "line", BarLine);
        line.CornerRadius = 14f / k;
        line.RaycastTarget = false;
        var lr = line.Rect!;
        lr.AnchorMin = lr.AnchorMax = new Vector2(0f, 0.5f);
        lr.Pivot = new Vector2(0f, 0.5f);
        lr.SizeDelta = new Vector2(0f, 26f / k);
        lr.AnchoredPosition = new Vector2(0f, 2f / k);

        var label = Words(root, "LoadingLabel", "loading.label", 40f, Peach);
        label.At(new Vector2(0.5f, 0.3f), new Vector2(800, 60), new Vector2(0, -70));
        // The sign-in state in the game's own words ("Loading...", "Loading Save Data...", the greeting).
        var status = UiFactory.Text(root, "StatusText", "", 40f, Peach);
        status.At(new Vector2(0.5f, 0.3f), new Vector2(800, 60), new Vector2(0, -70));
        return new Bar(lr, sr, status, label);
    }

    /// <summary>Lets a star's light breathe slowly.</summary>
    private sealed class Twinkle : Behaviour
    {
        public float phase;
        public float speed = 1f;
        private Image? _image;
        private float _baseAlpha;

        protected override void Awake()
        {
            _image = GetComponent<Image>();
            _baseAlpha = _image?.Color.A ?? 1f;
        }

        protected override void Update()
        {
            if (_image == null) return;
            float t = (float)SceneObject.Runtime.Time.RealTime * speed + phase;
            _image.Color = _image.Color with { A = _baseAlpha * (0.65f + 0.35f * MathF.Sin(t)) };
        }
    }
}
