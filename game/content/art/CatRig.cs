using System.Numerics;
using Engine;
using Engine.Animation;

namespace SkyHopper.Art;

/// <summary>
/// Builds a skin's animated cat out of body-part sprites.
/// <para>
/// Origin: the cat's <b>body centre</b>; its feet rest at y = <see cref="FeetY"/> (−0.40) and the top of
/// its head at <see cref="HeadTop"/> (0.24, 0.364, 0.25, 0.375 for the four families): a hat placed
/// at (x, HeadTop) sits on the head. Unmirrored the cat faces left; <see cref="SkeletalAnimator.FlipX"/>
/// turns it right. Sorting orders run from <see cref="GameArt.Order.Cat"/> to Cat + 9, above platforms,
/// pickups and hazards; the HUD is drawn by the screen canvas on top of the world.
/// </para>
/// Animations: "Idle" (breathing, tail sway, ear twitch and a blink; 2 s loop), "Jump" (crouch, stretch,
/// forelegs tucked, 0.6 s, ends at rest) and "Hit_action" (a happy double hop with a paw wave and
/// closed eyes, 1.17 s, ends at rest).
/// </summary>
public static class CatRig
{
    public const float FeetY = CatArt.FeetY;

    /// <summary>Height of the top of the head above the cat's origin for a skin.</summary>
    public static float HeadTop(int skin) => CatArt.Bodies[Family(skin)].HeadTop;

    public static int Family(int skin) => ((skin % 4) + 4) % 4;

    private static readonly AnimationClip[][] Clips = new AnimationClip[4][];
    private static readonly object Gate = new();

    /// <summary>Builds skin <paramref name="skin"/>'s cat as a child named "Cat{skin}" of <paramref name="parent"/> and returns its animator (playing nothing yet; call Play("Idle")).</summary>
    public static SkeletalAnimator Build(Transform parent, int skin)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (skin < 0 || skin >= CatArt.SkinCount) throw new ArgumentOutOfRangeException(nameof(skin), "Skins are numbered 0 to 15.");
        var parts = GameArt.CatParts(skin);
        var b = CatArt.Bodies[Family(skin)];
        var cat = new SceneObject("Cat" + skin, parent);
        int o = GameArt.Order.Cat;

        var root = Bone("Root", cat.Transform, 0, FeetY, null, 0);
        float ry = -FeetY; // bones under Root are measured from the feet
        var (tx, ty) = CatArt.TailBase(b);
        Bone("Tail", root, tx, ty + ry, parts.Tail, o + 0);
        Bone("FrontLegFar", root, CatArt.ShoulderX(b, true), CatArt.ShoulderY(b) + ry, parts.FrontLegFar, o + 2);
        Bone("Body", root, b.BodyX, b.BodyY + ry, parts.Body, o + 3);
        var (fx, fy) = CatArt.BackFootAt(b);
        Bone("BackFoot", root, fx, fy + ry, parts.BackFoot, o + 4);
        Bone("FrontLeg", root, CatArt.ShoulderX(b, false), CatArt.ShoulderY(b) + ry, parts.FrontLeg, o + 5);
        var (nx, ny) = CatArt.Neck(b);
        var head = Bone("Head", root, nx, ny + ry, parts.Head, o + 7);
        var (bx, by) = CatArt.EarBase(b, false);
        Bone("EarBack", head, bx, by, parts.EarBack, o + 1, -12f);
        var (ax, ay) = CatArt.EarBase(b, true);
        Bone("EarFront", head, ax, ay, parts.EarFront, o + 6, 10f);
        var (ex, ey) = CatArt.EyesAt(b);
        Bone("Eyes", head, ex, ey, parts.Eyes, o + 8);

        var anim = cat.AddComponent<SkeletalAnimator>();
        foreach (var clip in ClipsFor(Family(skin), cat.Transform)) anim.AddAnimation(clip);
        return anim;
    }

    private static Transform Bone(string name, Transform parent, float x, float y, Sprite? sprite, int order, float rot = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, rot);
        if (sprite != null)
        {
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
        }
        return o.Transform;
    }

    private static AnimationClip[] ClipsFor(int family, Transform cat)
    {
        lock (Gate)
        {
            if (Clips[family] != null) return Clips[family];
            var rest = new Dictionary<string, (Vector2 P, float R)>();
            void Walk(Transform t) { for (int i = 0; i < t.ChildCount; i++) { var c = t.GetChild(i); rest[c.Name] = (new Vector2(c.LocalPosition.X, c.LocalPosition.Y), c.LocalEulerAngles.Z); Walk(c); } }
            Walk(cat);
            return Clips[family] = [Idle(rest), Jump(rest), Hit(rest)];
        }
    }

    private static AnimationClip Idle(Dictionary<string, (Vector2 P, float R)> rest)
    {
        var c = new AnimationClip("Idle", 2f);
        c.Bone("Root").Scale(0, 1, 1).Scale(1f, 1.025f, 0.975f).Scale(2f, 1, 1);
        var h = rest["Head"];
        c.Bone("Head").Rotation(0, 0).Rotation(0.9f, 3f).Rotation(2f, 0).Position(0, h.P.X, h.P.Y).Position(1f, h.P.X, h.P.Y - 0.008f).Position(2f, h.P.X, h.P.Y);
        c.Bone("Tail").Rotation(0, -6f).Rotation(1f, 9f).Rotation(2f, -6f);
        c.Bone("Eyes").Scale(0, 1, 1).Scale(1.3f, 1, 1).Scale(1.37f, 1, 0.1f, Ease.Out).Scale(1.46f, 1, 1, Ease.In).Scale(2f, 1, 1);
        var e = rest["EarFront"].R;
        c.Bone("EarFront").Rotation(0, e).Rotation(0.55f, e).Rotation(0.62f, e - 14f, Ease.Out).Rotation(0.78f, e, Ease.Back).Rotation(2f, e);
        return c;
    }

    private static AnimationClip Jump(Dictionary<string, (Vector2 P, float R)> rest)
    {
        var c = new AnimationClip("Jump", 0.6f);
        c.Bone("Root").Scale(0, 1, 1).Scale(0.08f, 1.16f, 0.8f, Ease.Out).Scale(0.2f, 0.86f, 1.18f, Ease.Out).Scale(0.4f, 0.96f, 1.05f).Scale(0.6f, 1, 1);
        c.Bone("FrontLeg").Rotation(0, 0).Rotation(0.08f, 5f).Rotation(0.22f, -55f, Ease.Out).Rotation(0.45f, -30f).Rotation(0.6f, 0);
        c.Bone("FrontLegFar").Rotation(0, 0).Rotation(0.1f, 5f).Rotation(0.24f, -45f, Ease.Out).Rotation(0.47f, -25f).Rotation(0.6f, 0);
        var f = rest["BackFoot"].P;
        c.Bone("BackFoot").Position(0, f.X, f.Y).Position(0.22f, f.X + 0.03f, f.Y + 0.07f, Ease.Out).Position(0.6f, f.X, f.Y);
        c.Bone("Tail").Rotation(0, 0).Rotation(0.1f, -10f).Rotation(0.25f, 28f, Ease.Out).Rotation(0.6f, 0);
        c.Bone("Head").Rotation(0, 0).Rotation(0.08f, 6f).Rotation(0.22f, -8f).Rotation(0.6f, 0);
        var e = rest["EarFront"].R;
        c.Bone("EarFront").Rotation(0, e).Rotation(0.22f, e + 18f).Rotation(0.6f, e);
        var eb = rest["EarBack"].R;
        c.Bone("EarBack").Rotation(0, eb).Rotation(0.22f, eb - 18f).Rotation(0.6f, eb);
        return c;
    }

    private static AnimationClip Hit(Dictionary<string, (Vector2 P, float R)> rest)
    {
        var c = new AnimationClip("Hit_action", 1.17f);
        var r = rest["Root"].P;
        c.Bone("Root")
            .Position(0, r.X, r.Y).Position(0.1f, r.X, r.Y).Position(0.3f, r.X, r.Y + 0.14f, Ease.Out).Position(0.48f, r.X, r.Y, Ease.In)
            .Position(0.62f, r.X, r.Y + 0.07f, Ease.Out).Position(0.76f, r.X, r.Y, Ease.In).Position(1.17f, r.X, r.Y)
            .Scale(0, 1, 1).Scale(0.1f, 1.14f, 0.84f).Scale(0.25f, 0.9f, 1.12f).Scale(0.48f, 1.12f, 0.88f).Scale(0.6f, 0.96f, 1.05f).Scale(0.76f, 1.06f, 0.94f).Scale(0.95f, 1, 1).Scale(1.17f, 1, 1);
        c.Bone("Head").Rotation(0, 0).Rotation(0.3f, -10f).Rotation(0.55f, 9f).Rotation(0.8f, -6f).Rotation(1.0f, 3f).Rotation(1.17f, 0);
        c.Bone("Eyes").Scale(0, 1, 1).Scale(0.1f, 1, 0.2f, Ease.Out).Scale(0.95f, 1, 0.2f).Scale(1.08f, 1, 1, Ease.Out).Scale(1.17f, 1, 1);
        c.Bone("FrontLeg").Rotation(0, 0).Rotation(0.25f, -100f, Ease.Out).Rotation(0.4f, -80f).Rotation(0.55f, -105f).Rotation(0.7f, -80f).Rotation(0.95f, 0).Rotation(1.17f, 0);
        c.Bone("Tail").Rotation(0, 0).Rotation(0.3f, 22f).Rotation(0.6f, -8f).Rotation(0.9f, 12f).Rotation(1.17f, 0);
        var e = rest["EarFront"].R;
        c.Bone("EarFront").Rotation(0, e).Rotation(0.3f, e + 12f).Rotation(0.5f, e - 8f).Rotation(1.17f, e);
        return c;
    }
}
