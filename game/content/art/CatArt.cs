/*
 * Defines sixteen cat skins, four body families in four colourings, and paints the sprites of one
 * skin from vector shapes. Build looks up the skin's CatBody and gives Forge one paint callback
 * per sprite; a body-part callback draws around that part's own pivot, not the cat's origin.
 * Anchor methods such as Neck, ShoulderY and EarBase say where those pivots belong, and CatRig
 * places its bones by them, so a painter and its anchor must change together. Flight instead
 * composes the same painters into a single picture. Shapes land in call order, later ones covering
 * earlier ones.
 */
using Engine;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Art;

/// <summary>The coat pattern of a colouring.</summary>
public enum CoatPattern { Tabby, Solid, Tuxedo, Calico }

/// <summary>
/// One cat skin: a body family (index mod 4: 0 round, 1 slim, 2 kitten, 3 fluffy) and a colouring
/// (index / 4: 0 orange tabby, 1 grey, 2 tuxedo, 3 cream calico).
/// </summary>
public sealed record CatSkin(int Index, Color Fur, Color FurDark, Color Belly, Color Marking, Color Patch, Color Iris, CoatPattern Pattern)
{
    /// <summary>
    /// Index is colouring * 4 + family, the layout BuildSkins fills: skin 9 has family 1 (slim) and
    /// colouring 2 (tuxedo).
    /// </summary>
    public int Family => Index % 4;
    public int Colouring => Index / 4;
}

/// <summary>Proportions of a body family, in units around the cat's origin (body centre; feet at <see cref="CatArt.FeetY"/>). The cat faces left.</summary>
public sealed record CatBody(float BodyX, float BodyY, float BodyRx, float BodyRy, float HeadX, float HeadY, float HeadRx, float HeadRy,
    float EarH, float EarW, float EyeR, float TailR, float TailLen, float LegR, bool Fluffy)
{
    /// <summary>
    /// Top of the head's ellipse, ears not counted: 0.055 + 0.185 = 0.24 for the round body, whose
    /// untilted front ear reaches about 0.295.
    /// </summary>
    public float HeadTop => HeadY + HeadRy;
}

public static class CatArt
{
    /// <summary>
    /// Ground line shared by the leg length, the hind foot and CatRig's root bone. Moving it makes
    /// the forelegs longer or shorter, since Build measures them from the shoulder down to here.
    /// </summary>
    public const float FeetY = -0.40f;
    public const int SkinCount = 16;

    /// <summary>
    /// Row order must match CatSkin.Family and CatRig.Family, which index this array directly. The
    /// first eight numbers of a row are centre and radii of the body, then centre and radii of the
    /// head.
    /// </summary>
    public static readonly CatBody[] Bodies =
    [
        new(0.03f, -0.18f, 0.255f, 0.225f, -0.085f, 0.055f, 0.205f, 0.185f, 0.12f, 0.105f, 0.043f, 0.048f, 0.30f, 0.052f, false),
        new(0.03f, -0.15f, 0.175f, 0.25f, -0.07f, 0.214f, 0.158f, 0.15f, 0.15f, 0.09f, 0.038f, 0.03f, 0.40f, 0.036f, false),
        new(0.02f, -0.255f, 0.17f, 0.145f, -0.025f, 0.065f, 0.19f, 0.185f, 0.11f, 0.095f, 0.055f, 0.035f, 0.2f, 0.04f, false),
        new(0.03f, -0.15f, 0.255f, 0.25f, -0.06f, 0.195f, 0.195f, 0.18f, 0.13f, 0.105f, 0.042f, 0.075f, 0.34f, 0.05f, true),
    ];

    /// <summary>
    /// The sixteen coats. Within a colouring each family has its own shade so that every skin's main fur
    /// colour differs; across colourings lightness and pattern differ (stripes, plain, white bib, patches).
    /// </summary>
    public static readonly CatSkin[] Skins = BuildSkins();

    /// <summary>
    /// Each turn handles one family and writes four slots, f, 4 + f, 8 + f and 12 + f, so that a
    /// skin's Index equals its array position: f = 2 writes skins 2, 6, 10 and 14. A further family
    /// would need longer colour arrays, a larger SkinCount and new offsets together.
    /// </summary>
    private static CatSkin[] BuildSkins()
    {
        var s = new CatSkin[SkinCount];
        string[] tabby = ["#F59A45", "#D96A34", "#FBC375", "#C98650"];
        string[] grey = ["#76829C", "#5C6680", "#A3AABD", "#8A7EA0"];
        string[] tux = ["#35303F", "#4D3B33", "#2A4060", "#55505E"];
        string[] cream = ["#FFF4E4", "#F1DCBE", "#FFFFFF", "#E8D2E6"];
        string[] eyes = ["#7DDC6A", "#FFC93C", "#5EC8FF", "#B4E05A"];
        for (int f = 0; f < 4; f++)
        {
            var t = Hex(tabby[f]);
            s[f] = new CatSkin(f, t, Tone(t, -0.3f), Hex("#FFE9C9"), Tone(t, -0.38f), t, Hex(eyes[f]), CoatPattern.Tabby);
            var g = Hex(grey[f]);
            // The iris list is shifted one place per colouring, so the four skins of a family have
            // different eyes: f = 3 uses entries 3, 0, 1 and 2.
            s[4 + f] = new CatSkin(4 + f, g, Tone(g, -0.3f), Tone(g, 0.45f), Tone(g, -0.22f), g, Hex(eyes[(f + 1) % 4]), CoatPattern.Solid);
            var x = Hex(tux[f]);
            s[8 + f] = new CatSkin(8 + f, x, Tone(x, -0.35f), Hex("#FAF6F0"), Tone(x, 0.12f), x, Hex(eyes[(f + 2) % 4]), CoatPattern.Tuxedo);
            var c = Hex(cream[f]);
            s[12 + f] = new CatSkin(12 + f, c, Tone(c, -0.2f), Color.White, Hex("#F08A3C"), Hex("#3B3040"), Hex(eyes[(f + 3) % 4]), CoatPattern.Calico);
        }
        return s;
    }

    /// <summary>The body-part sprites of one skin, and where each sits in the rest pose.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Because the fields are required, the compiler rejects a Parts that leaves one out, so a
        /// new part must also be painted in Build. The far foreleg is a sprite of its own because
        /// it is toned darker than the near one.
        /// </summary>
        public required Sprite Body, Head, EarFront, EarBack, Eyes, Tail, FrontLeg, FrontLegFar, BackFoot, Flight;
    }

    /// <summary>
    /// The four numbers after a sprite's name are its left, bottom, right and top around the pivot
    /// at (0, 0). They leave room for the ink line and for whatever sticks out: the round body's
    /// lower bulge reaches 1.1 * 0.255 = 0.28 to the right, within the bound of 0.335. When a
    /// painter's shape grows, check these numbers as well.
    /// </summary>
    public static Parts Build(CatSkin skin)
    {
        var b = Bodies[skin.Family];
        // The leg hangs from the shoulder to the ground line. For the round body the shoulder is
        // at -0.18 + 0.225 * 0.35 = -0.101, which gives a leg of about 0.299.
        float legTop = ShoulderY(b), legLen = legTop - FeetY;
        return new Parts
        {
            Body = Forge.Make("CatBody" + skin.Index, -b.BodyRx - 0.06f, -b.BodyRy - 0.06f, b.BodyRx + 0.08f, b.BodyRy + 0.06f, p => Body(p, skin, b)),
            Head = Forge.Make("CatHead" + skin.Index, -b.HeadRx - 0.07f, -0.04f, b.HeadRx + 0.06f, 2 * b.HeadRy * 0.9f + 0.05f, p => Head(p.At(0, b.HeadRy * 0.9f), skin, b)),
            EarFront = Forge.Make("CatEarFront" + skin.Index, -b.EarW * 0.7f, -0.04f, b.EarW * 0.7f, b.EarH + 0.05f, p => Ear(p, skin, b, 1f)),
            EarBack = Forge.Make("CatEarBack" + skin.Index, -b.EarW * 0.7f, -0.04f, b.EarW * 0.7f, b.EarH + 0.05f, p => Ear(p, skin, b, 0.85f)),
            Eyes = Forge.Make("CatEyes" + skin.Index, -b.HeadRx * 0.6f - b.EyeR - 0.03f, -b.EyeR * 1.3f - 0.03f, b.HeadRx * 0.35f + b.EyeR + 0.03f, b.EyeR * 1.3f + 0.03f, p => Eyes(p, skin, b)),
            Tail = Forge.Make("CatTail" + skin.Index, -0.08f, -0.08f, b.TailLen * 0.75f + b.TailR + 0.04f, b.TailLen + b.TailR + 0.04f, p => Tail(p, skin, b)),
            FrontLeg = Forge.Make("CatFrontLeg" + skin.Index, -b.LegR - 0.06f, -legLen - 0.06f, b.LegR + 0.04f, 0.04f, p => Leg(p, skin, b, legLen, false)),
            FrontLegFar = Forge.Make("CatFrontLegFar" + skin.Index, -b.LegR - 0.06f, -legLen - 0.06f, b.LegR + 0.04f, 0.04f, p => Leg(p, skin, b, legLen, true)),
            BackFoot = Forge.Make("CatBackFoot" + skin.Index, -0.12f, -0.08f, 0.12f, 0.08f, p => Foot(p, skin, b)),
            Flight = Forge.Make("CatFlight" + skin.Index, -0.44f, -0.55f, 0.44f, 0.66f, p => Flight(p, skin, b)),
        };
    }

    // Rest-pose anchors, in the cat's space (origin = body centre area, feet at FeetY, facing left).
    public static float ShoulderY(CatBody b) => b.BodyY + b.BodyRy * 0.35f;
    /// <summary>
    /// The far leg starts nearer the middle of the body, at -0.021 against -0.098 for the round
    /// family, so it shows beside the near leg instead of hiding behind it.
    /// </summary>
    public static float ShoulderX(CatBody b, bool far) => b.BodyX - b.BodyRx * (far ? 0.2f : 0.5f);
    /// <summary>
    /// The head turns about a point 0.9 of its radius below its centre. Build shifts the head
    /// painting up by the same 0.9 * HeadRy, so the centre lands on (HeadX, HeadY); changing the
    /// factor in one place alone moves the face off the body.
    /// </summary>
    public static (float X, float Y) Neck(CatBody b) => (b.HeadX, b.HeadY - b.HeadRy * 0.9f);
    public static (float X, float Y) TailBase(CatBody b) => (b.BodyX + b.BodyRx * 0.75f, b.BodyY - b.BodyRy * 0.55f);
    /// <summary>
    /// Ear and eye anchors are measured from the neck, because CatRig hangs those bones under the
    /// head. Flight works from the head's centre and so subtracts HeadRy * 0.9: a height of 1.55
    /// radii becomes 0.65.
    /// </summary>
    public static (float X, float Y) EarBase(CatBody b, bool front) => front ? (-b.HeadRx * 0.5f, b.HeadRy * 1.55f) : (b.HeadRx * 0.52f, b.HeadRy * 1.6f);
    public static (float X, float Y) EyesAt(CatBody b) => (-b.HeadRx * 0.05f, b.HeadRy * 0.95f);
    /// <summary>
    /// Foot's ellipse reaches 0.045 - 0.005 = 0.04 below its pivot, so an anchor 0.035 above the
    /// ground puts the sole within 0.005 of it.
    /// </summary>
    public static (float X, float Y) BackFootAt(CatBody b) => (b.BodyX + b.BodyRx * 0.42f, FeetY + 0.035f);

    /// <summary>
    /// This silhouette is painted first and then reused as the mask for the markings. Coordinates
    /// are in cat units, but Blend and Grow amounts have to pass through p.Pixels.
    /// </summary>
    private static Shape BodyShape(Pad p, CatBody b, float stretch = 1f) =>
        b.Fluffy ? p.Fluffy(0, 0, b.BodyRx, b.BodyRy * stretch, 14, 0.03f) : p.Ellipse(0, 0, b.BodyRx, b.BodyRy * stretch).Blend(p.Ellipse(b.BodyRx * 0.15f, -b.BodyRy * stretch * 0.35f, b.BodyRx * 0.95f, b.BodyRy * stretch * 0.65f), p.Pixels(0.04f));

    /// <summary>
    /// Stretch scales heights and leaves widths alone: 1 in the rest pose, 1.25 in Flight. Handing
    /// body to Fill as the last argument keeps haunch, coat and shading inside the silhouette.
    /// </summary>
    private static void Body(Pad p, CatSkin s, CatBody b, float stretch = 1f)
    {
        var body = BodyShape(p, b, stretch);
        p.Outlined(body, Tone(s.Fur, 0.12f), s.FurDark, Ink);
        float ry = b.BodyRy * stretch;
        // The haunch of the back leg.
        var haunch = p.Ellipse(b.BodyRx * 0.35f, -ry * 0.45f, b.BodyRx * 0.55f, ry * 0.5f);
        p.Fill(haunch, Tone(s.Fur, -0.05f), body);
        p.Fill(p.Arc(b.BodyRx * 0.35f, -ry * 0.45f, b.BodyRx * 0.52f, 0.018f, 70f, 200f), s.FurDark.WithAlpha(0.8f), body);
        var belly = p.Ellipse(-b.BodyRx * 0.45f, -ry * 0.05f, b.BodyRx * 0.42f, ry * 0.72f);
        switch (s.Pattern)
        {
            case CoatPattern.Tabby:
                p.Fill(belly, s.Belly, body);
                for (int i = 0; i < 4; i++)
                {
                    // Four stripes at 0.55, 0.23, -0.09 and -0.41 of the body's half height. They
                    // run past the right edge, to 1.1 radii, and the mask trims them so that they
                    // appear to wrap round the back.
                    float y = ry * (0.55f - i * 0.32f);
                    p.Fill(p.Capsule(b.BodyRx * 0.1f, y, b.BodyRx * 1.1f, y - 0.04f, 0.025f, 0.012f), s.Marking, body);
                }
                break;
            case CoatPattern.Solid:
                p.Fill(belly, Tone(s.Fur, 0.25f), body);
                break;
            case CoatPattern.Tuxedo:
                p.Fill(belly.Grow(p.Pixels(0.02f)), s.Belly, body);
                break;
            case CoatPattern.Calico:
                p.Fill(p.Ellipse(b.BodyRx * 0.45f, ry * 0.35f, b.BodyRx * 0.5f, ry * 0.4f), s.Marking, body);
                p.Fill(p.Ellipse(b.BodyRx * 0.6f, -ry * 0.45f, b.BodyRx * 0.35f, ry * 0.3f), s.Patch, body);
                break;
        }
        // Soft shading: light from above, shade below.
        p.Fill(p.Ellipse(-b.BodyRx * 0.25f, ry * 0.55f, b.BodyRx * 0.5f, ry * 0.25f), Color.White.WithAlpha(0.16f), body);
        // Laid over the finished coat so that it darkens markings and fur alike. The ellipse is
        // centred below the body, so just the part under -0.7 ry is shaded.
        p.Fill(p.Ellipse(0, -ry * 1.05f, b.BodyRx * 1.2f, ry * 0.35f), Shade, body);
        if (b.Fluffy)
        {
            // The ruff under the chin.
            var ruff = p.Fluffy(-b.BodyRx * 0.35f, ry * 0.55f, b.BodyRx * 0.55f, ry * 0.35f, 10, 0.035f);
            // Drawn last and without the body mask, so the ruff can stand out past the chest. A
            // tuxedo ruff takes the bib's colour, or dark fur would cut across the white front.
            p.Outlined(ruff, s.Pattern == CoatPattern.Tuxedo ? s.Belly : Tone(s.Fur, 0.3f), s.Pattern == CoatPattern.Tuxedo ? Tone(s.Belly, -0.1f) : s.Fur, Ink);
        }
    }

    private static Shape HeadShape(Pad p, CatBody b) =>
        p.Ellipse(0, 0, b.HeadRx, b.HeadRy).Blend(p.Ellipse(-b.HeadRx * 0.1f, -b.HeadRy * 0.35f, b.HeadRx * 1.02f, b.HeadRy * 0.6f), p.Pixels(0.03f));

    /// <summary>The head, drawn around its centre; face turned to the left (three-quarter view).</summary>
    private static void Head(Pad p, CatSkin s, CatBody b)
    {
        float rx = b.HeadRx, ry = b.HeadRy;
        var head = b.Fluffy ? HeadShape(p, b).Union(p.Fluffy(0, -ry * 0.2f, rx * 1.02f, ry * 0.85f, 12, 0.025f)) : HeadShape(p, b);
        p.Outlined(head, Tone(s.Fur, 0.15f), s.FurDark, Ink);
        // Where the chin meets the chest the line is softer: fur, not ink.
        var chin = head.Grow(p.Pixels(Pad.Line + 0.004f)).Subtract(head).Intersect(p.Box(-rx * 0.1f, -ry * 1.1f, rx * 1.3f, ry * 0.7f, ry * 0.3f));
        p.Fill(chin, Tone(s.FurDark, -0.15f));
        switch (s.Pattern)
        {
            case CoatPattern.Tabby:
                // The tabby "M" on the forehead and cheek stripes.
                p.Fill(p.Path(0.016f, -rx * 0.45f, ry * 0.55f, -rx * 0.3f, ry * 0.85f, -rx * 0.12f, ry * 0.6f, rx * 0.05f, ry * 0.88f, rx * 0.22f, ry * 0.55f), s.Marking, head);
                p.Fill(p.Capsule(-rx * 0.1f, ry * 0.95f, -rx * 0.1f, ry * 0.62f, 0.016f), s.Marking, head);
                foreach (float y in new[] { -0.1f, -0.35f }) p.Fill(p.Capsule(rx * 0.7f, ry * y, rx * 1.1f, ry * (y + 0.08f), 0.018f, 0.01f), s.Marking, head);
                break;
            case CoatPattern.Tuxedo:
                p.Fill(p.Ellipse(-rx * 0.3f, -ry * 0.45f, rx * 0.55f, ry * 0.45f).Union(p.Polygon(-rx * 0.35f, ry * 0.2f, -rx * 0.2f, ry * 0.2f, -rx * 0.22f, -ry * 0.2f, -rx * 0.45f, -ry * 0.2f)), s.Belly, head);
                break;
            case CoatPattern.Calico:
                p.Fill(p.Ellipse(rx * 0.6f, ry * 0.45f, rx * 0.55f, ry * 0.55f), s.Marking, head);
                p.Fill(p.Ellipse(-rx * 0.75f, ry * 0.7f, rx * 0.35f, ry * 0.35f), s.Patch, head);
                break;
            case CoatPattern.Solid:
                p.Fill(p.Ellipse(-rx * 0.3f, -ry * 0.45f, rx * 0.45f, ry * 0.35f), Tone(s.Fur, 0.25f), head);
                break;
        }
        p.Fill(p.Ellipse(-rx * 0.2f, ry * 0.65f, rx * 0.45f, ry * 0.2f), Color.White.WithAlpha(0.15f), head);
        // Muzzle, nose, mouth, blush and whiskers, all toward the facing side.
        float mx = -rx * 0.32f, my = -ry * 0.38f;
        var muzzle = p.Circle(mx - 0.028f, my, 0.042f).Union(p.Circle(mx + 0.028f, my, 0.042f));
        p.Fill(muzzle, Tone(s.Pattern == CoatPattern.Tuxedo ? s.Belly : s.Fur, 0.45f));
        p.Fill(p.Polygon(mx - 0.022f, my + 0.038f, mx + 0.022f, my + 0.038f, mx, my + 0.012f).Grow(p.Pixels(0.006f)), Hex("#FF8FA3"));
        // Two arcs of radius 0.02, centred 0.02 either side of the muzzle's middle, meet under the
        // nose and form the mouth.
        p.Fill(p.Arc(mx - 0.02f, my + 0.0f, 0.02f, 0.01f, 200f, 340f), Ink);
        p.Fill(p.Arc(mx + 0.02f, my + 0.0f, 0.02f, 0.01f, 200f, 340f), Ink);
        p.Fill(p.Ellipse(-rx * 0.78f, -ry * 0.12f, 0.035f, 0.02f), Hex("#FF8FA3").WithAlpha(0.55f), head);
        p.Fill(p.Ellipse(rx * 0.42f, -ry * 0.12f, 0.03f, 0.018f), Hex("#FF8FA3").WithAlpha(0.45f), head);
        foreach (var (y, d) in new[] { (0.0f, 0.02f), (-0.025f, -0.01f) })
        {
            // Whiskers have no head mask because they reach beyond the cheek: on the round head to
            // about -0.226, where the head ends at -0.205 and the sprite at -0.275. The second
            // number of each pair tilts the tip up or down.
            p.Fill(p.Path(0.005f, mx - 0.06f, my + y, mx - 0.16f, my + y + d), Color.White.WithAlpha(0.85f));
            p.Fill(p.Path(0.005f, mx + 0.06f, my + y, mx + 0.15f, my + y + d), Color.White.WithAlpha(0.7f));
        }
    }

    private static void Ear(Pad p, CatSkin s, CatBody b, float size)
    {
        float w = b.EarW * size, h = b.EarH * size;
        var ear = p.Polygon(-w * 0.55f, 0, w * 0.55f, 0, w * 0.05f, h).Grow(p.Pixels(0.012f));
        // Size doubles as the sign of which ear this is: below 1 means the back one. Calico
        // depends on that for its two differently coloured ears.
        var earColour = s.Pattern == CoatPattern.Calico ? (size < 1 ? s.Marking : s.Patch) : s.Fur;
        p.Outlined(ear, Tone(earColour, 0.1f), Tone(earColour, -0.15f), Ink);
        p.Fill(p.Polygon(-w * 0.28f, h * 0.08f, w * 0.28f, h * 0.08f, w * 0.04f, h * 0.72f).Grow(p.Pixels(0.008f)), Hex("#FFB3C1"));
        if (b.Fluffy) p.Fill(p.Path(0.012f, 0, h * 0.15f, -w * 0.1f, h * 0.55f, 0.0f, h * 0.7f), Color.White.WithAlpha(0.8f));
    }

    private static void Eyes(Pad p, CatSkin s, CatBody b)
    {
        float r = b.EyeR;
        // The far eye is drawn at 0.88 size for the three-quarter view. Both eyes lie on y = 0, so
        // when CatRig squashes the Eyes bone for a blink they close on their own middle line.
        foreach (var (x, k) in new[] { (-b.HeadRx * 0.6f, 1f), (b.HeadRx * 0.32f, 0.88f) })
        {
            var eye = p.Ellipse(x, 0, r * k, r * 1.25f * k);
            p.Fill(eye.Grow(p.Pixels(0.012f)), Ink);
            p.Fill(eye, p.Gradient(r, -r, Tone(s.Iris, -0.2f), Tone(s.Iris, 0.25f)));
            p.Fill(p.Ellipse(x - r * 0.15f * k, 0, r * 0.55f * k, r * 1.0f * k), Ink);
            p.Fill(p.Circle(x - r * 0.35f * k, r * 0.45f * k, r * 0.33f * k), Color.White);
            p.Fill(p.Circle(x + r * 0.3f * k, -r * 0.5f * k, r * 0.15f * k), Color.White.WithAlpha(0.8f));
        }
    }

    private static void Tail(Pad p, CatSkin s, CatBody b)
    {
        float L = b.TailLen, r = b.TailR;
        // An S-curve rising to the right, built from tapered segments.
        float[] xy = [0, 0, L * 0.35f, L * 0.12f, L * 0.62f, L * 0.42f, L * 0.68f, L * 0.75f, L * 0.55f, L * 0.98f];
        Shape? tail = null;
        // Five points give four segments, i = 0, 2, 4 and 6. The radius shrinks along the curve
        // from r to 0.65 r, and neighbours share the radius at their joint: the second segment
        // runs from 0.9125 r to 0.825 r.
        for (int i = 0; i + 3 < xy.Length; i += 2)
        {
            float t0 = i / (float)(xy.Length - 2), t1 = (i + 2) / (float)(xy.Length - 2);
            var seg = p.Capsule(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], r * (1f - 0.35f * t0), r * (1f - 0.35f * t1));
            tail = tail == null ? seg : tail.Blend(seg, p.Pixels(0.01f));
        }
        if (b.Fluffy) tail = tail!.Grow(p.Pixels(0.015f));
        p.Outlined(tail!, Tone(s.Fur, 0.12f), s.FurDark, Ink);
        var tip = p.Circle(L * 0.55f, L * 0.98f, r * 1.6f);
        switch (s.Pattern)
        {
            case CoatPattern.Tabby:
                for (int i = 1; i < 5; i++)
                {
                    // Gives the array positions 2, 4, 6 and 8, so there is a spot on each curve
                    // point except the base, which is skipped.
                    int k = Math.Min(i * 2, xy.Length - 2);
                    p.Fill(p.Circle(xy[k], xy[k + 1], r * 0.55f), s.Marking, tail);
                }
                break;
            case CoatPattern.Tuxedo: p.Fill(tip, s.Belly, tail); break;
            case CoatPattern.Calico: p.Fill(tip, s.Patch, tail); break;
            default: p.Fill(tip, s.FurDark, tail); break;
        }
    }

    private static void Leg(Pad p, CatSkin s, CatBody b, float len, bool far)
    {
        float r = b.LegR;
        // The leg hangs from y = 0 and its round end touches -len; the ellipse adds a paw pushed
        // toward the facing side.
        var leg = p.Capsule(0, -0.01f, 0, -len + r, r * 0.95f, r).Union(p.Ellipse(-r * 0.25f, -len + r * 0.8f, r * 1.3f, r * 0.85f));
        var fur = far ? Tone(s.Fur, -0.18f) : s.Fur;
        p.Outlined(leg, Tone(fur, 0.1f), Tone(fur, -0.12f), Ink);
        var paw = p.Ellipse(-r * 0.25f, -len + r * 0.75f, r * 1.3f, r * 0.8f);
        if (s.Pattern is CoatPattern.Tuxedo or CoatPattern.Calico) p.Fill(paw.Grow(p.Pixels(0.01f)), far ? Tone(s.Belly, -0.15f) : s.Belly, leg);
        foreach (float dx in new[] { -0.6f, 0.1f }) p.Fill(p.Capsule(r * dx - r * 0.2f, -len + r * 0.3f, r * dx - r * 0.2f, -len + r * 0.75f, 0.006f), Ink.WithAlpha(0.6f), leg);
    }

    private static void Foot(Pad p, CatSkin s, CatBody b)
    {
        // One size for all families, matching the fixed bounds BackFoot has in Build.
        var foot = p.Ellipse(0, 0.005f, 0.085f, 0.045f);
        p.Outlined(foot, Tone(s.Pattern == CoatPattern.Tuxedo ? s.Belly : s.Fur, 0.1f), s.Pattern == CoatPattern.Tuxedo ? Tone(s.Belly, -0.15f) : s.FurDark, Ink);
    }

    /// <summary>The flight picture: the cat stretched upward, forepaws over its head, no tail.</summary>
    private static void Flight(Pad p, CatSkin s, CatBody b)
    {
        // Painted from back to front: feet, stretched body, forelegs, ears, head, eyes. The head
        // covers the roots of the ears, as CatRig's sorting orders do in the rest pose.
        var body = p.At(0, -0.18f);
        float len = 0.3f;
        foreach (float sx in new[] { -1f, 1f })
            Foot(p.At(sx * b.BodyRx * 0.45f, -0.18f - b.BodyRy * 1.25f, sx * 70f), s, b);
        Body(body, s, b, 1.25f);
        // Forepaws stretched up past the ears, like a superhero taking off.
        foreach (float sx in new[] { 1f, -1f })
            Leg(p.At(sx * b.BodyRx * 0.6f, 0.02f, sx * 156f), s, b, len, sx > 0);
        // The head's centre sits low enough to overlap the stretched body, leaving no gap at the
        // neck. For the round family it is at -0.18 + 0.236 + 0.083 = 0.14, while the body reaches
        // up to 0.10.
        var head = p.At(0, -0.18f + b.BodyRy * 1.05f + b.HeadRy * 0.45f);
        var (ebx, eby) = EarBase(b, false);
        Ear(head.At(ebx, eby - b.HeadRy * 0.9f, -15f), s, b, 0.85f);
        var (efx, efy) = EarBase(b, true);
        Ear(head.At(efx, efy - b.HeadRy * 0.9f, 15f), s, b, 1f);
        Head(head, s, b);
        var (ex, ey) = EyesAt(b);
        Eyes(head.At(ex, ey - b.HeadRy * 0.9f), s, b);
    }
}
