/*
 * Paints the buttons, panels, bars and icons of the interface as sprites. Build runs once through
 * the set: Ui turns each pixel size into a canvas centred on the origin, and a callback draws on
 * it with the helpers below. Coordinates are in units with y pointing up. Later fills cover
 * earlier ones, so the helpers work from back to front: shadow, ink edge, body, then highlights
 * clipped to the body.
 */
using Engine;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Art;

/// <summary>
/// Interface pieces, sized in pixels for the 1080 × 1920 reference canvas (100 pixels per unit, so a
/// sprite's world size is its pixel size / 100). No text: labels are drawn by the window's font.
/// </summary>
internal static class UiArt
{
    /// <summary>
    /// Ui divides by 200, which is twice this value, to get half sizes, so the two must change
    /// together. A width of 420 pixels gives a canvas from -2.1 to 2.1.
    /// </summary>
    public const float Ppu = 100f;

    /// <summary>
    /// The required members make the compiler reject a Build that forgets a sprite.
    /// </summary>
    public sealed class Set
    {
        public required Sprite Button, ButtonPressed, ButtonSecondary, ButtonRound, Panel, Card, BarBack, BarFill, BarFrame;
        public required Sprite IconCoin, IconFish, IconTrophy, IconPause, IconPlay, IconHeart, IconVideo, IconClose, IconLock,
            IconHome, IconSoundOn, IconSoundOff, IconMusicOn, IconMusicOff, IconTick;
    }

    // Pixel sizes (units here are pixels / 100).
    private static Sprite Ui(string name, float wPx, float hPx, Action<Pad> draw, float resolution = 1f) =>
        Forge.Make(name, -wPx / 200f, -hPx / 200f, wPx / 200f, hPx / 200f, draw, Ppu * resolution);

    /// <summary>
    /// Shapes are kept smaller than their canvas to leave room for edges and shadows. The 420 pixel
    /// button is 4.2 units wide and its body 4.0, so 0.1 remains on each side, and the ink edge
    /// takes 0.05 of it.
    /// </summary>
    public static Set Build() => new()
    {
        Button = Ui("UiButton", 420, 150, p => Button(p, 4.0f, 1.2f, Hex("#FFB23E"), Hex("#F07A22"), 0.08f)),
        ButtonPressed = Ui("UiButtonPressed", 420, 150, p => Button(p, 4.0f, 1.2f, Hex("#F5A030"), Hex("#D9661A"), 0.0f)),
        ButtonSecondary = Ui("UiButtonSecondary", 420, 150, p => Button(p, 4.0f, 1.2f, Hex("#6FD3E8"), Hex("#2F8FC0"), 0.08f)),
        ButtonRound = Ui("UiButtonRound", 160, 160, p => RoundButton(p)),
        // The large panel is painted at half resolution (420 × 500 pixels); it is stretched to its frame anyway.
        Panel = Ui("UiPanel", 840, 1000, p => Panel(p, 8.0f, 9.6f, Hex("#3A2F7A"), Hex("#2A2160")), 0.5f),
        Card = Ui("UiCard", 300, 380, p => Panel(p, 2.8f, 3.6f, Hex("#4B3F92"), Hex("#3A2F7A"))),
        BarBack = Ui("UiBarBack", 520, 56, p => p.Fill(p.Box(0, 0, 5.1f, 0.46f, 0.23f), Hex("#1A1440").WithAlpha(0.9f))),
        BarFill = Ui("UiBarFill", 500, 40, p =>
        {
            // Centred on the bar background, the fill leaves 0.07 free at each end and 0.05 above
            // and below. The corner radius is half the height, which gives round ends.
            var b = p.Box(0, 0, 4.96f, 0.36f, 0.18f);
            p.Fill(b, p.Gradient(0.18f, -0.18f, Hex("#9BF06A"), Hex("#3FBF55")));
            p.Fill(p.Box(0, 0.08f, 4.7f, 0.08f, 0.04f), Color.White.WithAlpha(0.45f), b);
        }),
        BarFrame = Ui("UiBarFrame", 540, 76, p => p.Stroke(p.Box(0, 0, 5.2f, 0.56f, 0.28f), 0.08f, Cream)),
        IconCoin = Ui("IconCoin", 96, 96, p => CoinIcon(p)),
        IconFish = Ui("IconFish", 96, 96, p => FishIcon(p)),
        IconTrophy = Ui("IconTrophy", 96, 96, p => Trophy(p)),
        IconPause = Ui("IconPause", 96, 96, p => { Disc(p); p.Fill(p.Box(-0.13f, 0, 0.12f, 0.38f, 0.04f).Union(p.Box(0.13f, 0, 0.12f, 0.38f, 0.04f)), Cream); }),
        IconPlay = Ui("IconPlay", 96, 96, p => { Disc(p); p.Fill(p.Polygon(-0.11f, 0.2f, 0.2f, 0f, -0.11f, -0.2f).Grow(p.Pixels(0.04f)), Cream); }),
        IconHeart = Ui("IconHeart", 96, 96, p => Heart(p)),
        IconVideo = Ui("IconVideo", 96, 96, p => Video(p)),
        IconClose = Ui("IconClose", 96, 96, p => { Disc(p, Hex("#FF6B6B"), Hex("#C8324A")); p.Fill(p.Capsule(-0.14f, -0.14f, 0.14f, 0.14f, 0.05f).Union(p.Capsule(-0.14f, 0.14f, 0.14f, -0.14f, 0.05f)), Cream); }),
        IconHome = Ui("IconHome", 96, 96, p =>
        {
            Disc(p);
            p.Fill(p.Polygon(-0.24f, 0.02f, 0f, 0.24f, 0.24f, 0.02f).Union(p.Box(0f, -0.1f, 0.3f, 0.26f, 0.02f)).Grow(p.Pixels(0.02f)), Cream);
            // The door has the lower colour of the default disc, so it looks like an opening in
            // the cream house.
            p.Fill(p.Box(0f, -0.15f, 0.09f, 0.15f, 0.02f), Hex("#3A4FC8"));
        }),
        IconTick = Ui("IconTick", 96, 96, p =>
        {
            Disc(p, Hex("#7BE07A"), Hex("#2F9E4F"));
            // Both strokes share the point (-0.04, -0.12) and the same thickness, so the corner of
            // the tick has no gap.
            p.Fill(p.Capsule(-0.15f, 0.0f, -0.04f, -0.12f, 0.05f).Union(p.Capsule(-0.04f, -0.12f, 0.17f, 0.14f, 0.05f)), Cream);
        }),
        IconSoundOn = Ui("IconSoundOn", 96, 96, p => Speaker(p, on: true)),
        IconSoundOff = Ui("IconSoundOff", 96, 96, p => Speaker(p, on: false)),
        IconMusicOn = Ui("IconMusicOn", 96, 96, p => Note(p, on: true)),
        IconMusicOff = Ui("IconMusicOff", 96, 96, p => Note(p, on: false)),
        IconLock = Ui("IconLock", 96, 96, p =>
        {
            // The shackle is painted twice, first grown by 0.03 in ink as its outline, then at its
            // true size in grey. Both lines must keep the same numbers.
            p.Fill(p.Arc(0, 0.08f, 0.15f, 0.07f, 0, 180f).Union(p.Box(-0.15f, 0.04f, 0.07f, 0.1f, 0)).Union(p.Box(0.15f, 0.04f, 0.07f, 0.1f, 0)).Grow(p.Pixels(0.03f)), Ink);
            p.Fill(p.Arc(0, 0.08f, 0.15f, 0.07f, 0, 180f).Union(p.Box(-0.15f, 0.04f, 0.07f, 0.1f, 0)).Union(p.Box(0.15f, 0.04f, 0.07f, 0.1f, 0)), Hex("#C9CCE0"));
            // The body reaches up to y 0.06 and is painted after the shackle, so it hides the
            // legs, which end at -0.01.
            p.Outlined(p.Box(0, -0.1f, 0.44f, 0.32f, 0.06f), Gold, GoldDark, Ink, 0.03f);
            p.Fill(p.Circle(0, -0.08f, 0.045f).Union(p.Box(0, -0.14f, 0.035f, 0.09f, 0.01f)), Ink);
        }),
    };

    /// <summary>
    /// Draws a raised button as a bright face over a darker edge. With lift 0.08 and height 1.2 the
    /// face bottom is at -0.48 and the edge bottom at -0.56, so 0.08 of the edge shows. With lift 0
    /// the face sinks by 0.04 and only 0.04 shows, which gives the pressed look.
    /// </summary>
    private static void Button(Pad p, float w, float h, Color top, Color bottom, float lift)
    {
        var face = p.Box(0, lift * 0.5f, w, h - 0.16f, 0.45f);
        var edge = p.Box(0, -0.04f, w, h - 0.16f, 0.45f);
        p.Shadow(edge, 0, -0.1f, 0.12f, Color.Black.WithAlpha(0.35f));
        p.Fill(edge.Grow(p.Pixels(0.05f)), Ink);
        p.Fill(edge, Tone(bottom, -0.3f));
        p.Fill(face, p.Gradient(h / 2, -h / 2, top, bottom));
        // The shine includes the same lift offset, so it moves with the face.
        p.Fill(p.Box(0, lift * 0.5f + h * 0.2f, w - 0.4f, 0.18f, 0.09f), Color.White.WithAlpha(0.35f), face);
    }

    private static void RoundButton(Pad p)
    {
        // The face sits 0.07 higher than this edge, which leaves a dark rim at the bottom. The
        // colours repeat those of the main button and must be changed along with them.
        var edge = p.Circle(0, -0.04f, 0.66f);
        p.Shadow(edge, 0, -0.08f, 0.1f, Color.Black.WithAlpha(0.35f));
        p.Fill(edge.Grow(p.Pixels(0.05f)), Ink);
        p.Fill(edge, Tone(Hex("#F07A22"), -0.3f));
        var face = p.Circle(0, 0.03f, 0.66f);
        p.Fill(face, p.Gradient(0.7f, -0.6f, Hex("#FFB23E"), Hex("#F07A22")));
        p.Fill(p.Ellipse(0, 0.35f, 0.4f, 0.14f), Color.White.WithAlpha(0.35f), face);
    }

    private static void Panel(Pad p, float w, float h, Color top, Color bottom)
    {
        // The body is 0.2 lower than h and shifted up by 0.04, which leaves more room below for
        // the shadow.
        var body = p.Box(0, 0.04f, w, h - 0.2f, 0.4f);
        p.Shadow(body, 0, -0.12f, 0.14f, Color.Black.WithAlpha(0.4f));
        p.Fill(body.Grow(p.Pixels(0.06f)), Ink);
        p.Fill(body, p.Gradient(h / 2, -h / 2, top, bottom));
        // A negative growth shrinks the body, so this faint line runs just inside the border.
        p.Stroke(body.Grow(-p.Pixels(0.1f)), 0.04f, Color.White.WithAlpha(0.18f));
        p.Fill(p.Box(0, h / 2 - 0.35f, w - 0.5f, 0.1f, 0.05f), Color.White.WithAlpha(0.12f), body);
    }

    /// <summary>A speaker with its sound waves (on), or crossed out (off).</summary>
    private static void Speaker(Pad p, bool on)
    {
        Disc(p);
        p.Fill(p.Box(-0.15f, 0f, 0.1f, 0.14f, 0.02f).Union(p.Polygon(-0.12f, 0.07f, 0.02f, 0.19f, 0.02f, -0.19f, -0.12f, -0.07f)), Cream);
        if (on)
        {
            // Both arcs share one centre and span 55 degrees either side of the x axis, so the
            // waves spread to the right.
            p.Fill(p.Arc(0.03f, 0f, 0.1f, 0.045f, -55f, 55f).Union(p.Arc(0.03f, 0f, 0.19f, 0.045f, -55f, 55f)), Cream);
            return;
        }
        OffMark(p);
    }

    /// <summary>Two joined notes (on), or crossed out (off).</summary>
    private static void Note(Pad p, bool on)
    {
        Disc(p);
        var heads = p.Circle(-0.1f, -0.13f, 0.065f).Union(p.Circle(0.12f, -0.09f, 0.065f));
        var stems = p.Box(-0.045f, 0.03f, 0.035f, 0.32f, 0f).Union(p.Box(0.175f, 0.07f, 0.035f, 0.32f, 0f));
        // The beam's corners meet the outer sides and tops of the stems, at y 0.19 on the left and
        // 0.23 on the right. Moving a note means moving its head, stem and beam corners together.
        var beam = p.Polygon(-0.063f, 0.19f, 0.193f, 0.23f, 0.193f, 0.15f, -0.063f, 0.11f);
        p.Fill(heads.Union(stems).Union(beam), Cream);
        if (!on) OffMark(p);
    }

    /// <summary>The red slash across an icon that is switched off.</summary>
    private static void OffMark(Pad p)
    {
        var slash = p.Capsule(-0.25f, 0.25f, 0.25f, -0.25f, 0.045f);
        // A wider stroke in the disc's lower colour goes first and cuts a gap between the red
        // slash and the symbol. It matches only the default disc colours.
        p.Fill(slash.Grow(p.Pixels(0.03f)), Hex("#3A4FC8"));
        p.Fill(slash, Hex("#FF6B6B"));
    }

    private static void Disc(Pad p) => Disc(p, Hex("#6F8BFF"), Hex("#3A4FC8"));

    private static void Disc(Pad p, Color top, Color bottom)
    {
        // An icon canvas reaches 0.48 from its centre, so this radius leaves 0.08 for outline and
        // shadow.
        var d = p.Circle(0, 0, 0.4f);
        p.Shadow(d, 0, -0.03f, 0.04f, Color.Black.WithAlpha(0.3f));
        p.Outlined(d, top, bottom, Ink, 0.04f);
        p.Fill(p.Ellipse(0, 0.22f, 0.24f, 0.08f), Color.White.WithAlpha(0.3f), d);
    }

    private static void CoinIcon(Pad p)
    {
        var rim = p.Circle(0, 0, 0.4f);
        p.Outlined(rim, Tone(Gold, 0.2f), GoldDark, Ink, 0.04f);
        p.Fill(p.Circle(0, 0, 0.29f), p.Gradient(0.3f, -0.3f, Tone(Gold, 0.4f), Gold));
        // The paw is one pad joined with four toes, placed in mirrored pairs at x 0.04 and 0.11.
        var paw = p.Ellipse(0, -0.06f, 0.1f, 0.08f);
        foreach (var (x, y) in new[] { (-0.11f, 0.06f), (-0.04f, 0.13f), (0.04f, 0.13f), (0.11f, 0.06f) }) paw = paw.Union(p.Circle(x, y, 0.04f));
        p.Fill(paw, GoldDark);
        p.Fill(p.Capsule(-0.2f, 0.08f, -0.08f, 0.24f, 0.04f), Color.White.WithAlpha(0.6f), rim);
    }

    private static void FishIcon(Pad p)
    {
        // The tail's tip at x 0.15 lies inside the body, which ends at 0.20, and the blend smooths
        // the joint.
        var fish = p.Ellipse(-0.07f, 0, 0.27f, 0.17f).Blend(p.Polygon(0.15f, 0, 0.42f, 0.2f, 0.36f, 0, 0.42f, -0.2f), p.Pixels(0.04f));
        p.Outlined(fish, Hex("#7FD6FF"), Hex("#3A8FD9"), Ink, 0.04f);
        p.Fill(p.Circle(-0.2f, 0.04f, 0.045f), Ink);
        p.Fill(p.Circle(-0.21f, 0.055f, 0.016f), Color.White);
        p.Fill(p.Arc(0.0f, 0, 0.1f, 0.025f, -50f, 50f), Hex("#3A8FD9"));
    }

    private static void Trophy(Pad p)
    {
        var cup = p.Polygon(-0.26f, 0.3f, 0.26f, 0.3f, 0.2f, 0.0f, 0.0f, -0.1f, -0.2f, 0.0f);
        // Each handle is a half ring centred on an upper corner of the cup and bulging outwards.
        var handles = p.Arc(-0.26f, 0.16f, 0.1f, 0.05f, 90f, 270f).Union(p.Arc(0.26f, 0.16f, 0.1f, 0.05f, -90f, 90f));
        var stem = p.Box(0, -0.17f, 0.08f, 0.16f, 0).Union(p.Box(0, -0.3f, 0.36f, 0.1f, 0.03f));
        var all = cup.Union(handles).Union(stem);
        // The parts are joined before growing, so the ink runs around the whole trophy and not
        // across its joints.
        p.Fill(all.Grow(p.Pixels(0.04f)), Ink);
        p.Fill(all, p.Gradient(0.3f, -0.35f, Tone(Gold, 0.3f), GoldDark));
        p.Fill(p.Star(0, 0.14f, 0.1f, 0.045f, 5), Tone(Gold, 0.6f));
    }

    private static void Heart(Pad p)
    {
        // The two circles overlap by 0.06 in the middle, and the triangle below adds the point.
        // The blend softens the creases between them.
        var h = p.Circle(-0.15f, 0.1f, 0.18f).Union(p.Circle(0.15f, 0.1f, 0.18f)).Blend(p.Polygon(-0.31f, 0.03f, 0.31f, 0.03f, 0, -0.34f), p.Pixels(0.03f));
        p.Outlined(h, Hex("#FF6B8B"), Hex("#D9345A"), Ink, 0.04f);
        p.Fill(p.Ellipse(-0.16f, 0.16f, 0.07f, 0.05f), Color.White.WithAlpha(0.6f));
    }

    private static void Video(Pad p)
    {
        var body = p.Box(-0.06f, 0, 0.5f, 0.38f, 0.07f);
        // The lens starts at x 0.19, exactly where the body ends, so the two get one common
        // outline.
        var lens = p.Polygon(0.19f, 0.04f, 0.38f, 0.16f, 0.38f, -0.16f, 0.19f, -0.04f);
        p.Outlined(body.Union(lens), Hex("#B48CFF"), Hex("#7A4FE0"), Ink, 0.04f);
        p.Fill(p.Polygon(-0.14f, 0.1f, 0.04f, 0f, -0.14f, -0.1f).Grow(p.Pixels(0.02f)), Cream);
    }
}
