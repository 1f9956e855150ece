/*
 * Measures the generated game art: platforms, fragments, pickups, backdrops, cat skins and the
 * animated cat rig. Most checks go through Opaque, which turns a sprite's visible pixels into a
 * world-unit box around its pivot, so limits are given in the units the game uses rather than in
 * pixels. RowDifference compares single pixel rows for seams, while Find and Bone look up sprites
 * and rig parts by name and throw when one is missing. Tests that build a CatRig create a Runtime
 * first and dispose of it at the end.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using SkyHopper.Art;

namespace SkyHopper.Tests.Art;

public class GameArtTests
{
    /// <summary>World-unit box of a sprite's pixels with alpha at or above a threshold, relative to its pivot.</summary>
    private static (float L, float B, float R, float T) Opaque(Sprite s, float alpha = 0.5f)
    {
        var img = s.Texture.Image;
        // The bounds start inside out, so the first visible pixel sets all four; maxX stays -1
        // when none is found.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        // The cast cuts off the fraction: 0.5 becomes 127, not 128.
        byte a0 = (byte)(alpha * 255);
        // Scans only the sprite's own rectangle, since a texture may be larger than the sprite.
        // Alpha is the last of the four bytes of a pixel.
        for (int y = s.Y; y < s.Y + s.Height; y++)
            for (int x = s.X; x < s.X + s.Width; x++)
                if (img.Pixels[(y * img.Width + x) * 4 + 3] >= a0)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        // An empty sprite gives a box of zero size, which fails the callers' minimum sizes instead
        // of producing huge numbers.
        if (maxX < 0) return (0, 0, 0, 0);
        float ppu = s.PixelsPerUnit, px = s.PivotX * s.Width, py = s.PivotY * s.Height;
        // Image rows run downward and world Y upward, so the lowest row gives the bottom; the + 1
        // takes in the last pixel's far edge. Example: height 128, pivot 0.5, 128 pixels a unit,
        // rows 32 to 95 visible. The bottom is (128 - 96 - 64) / 128 = -0.25 and the top (128 - 32
        // - 64) / 128 = 0.25.
        return ((minX - s.X - px) / ppu, (s.Height - (maxY - s.Y + 1) - py) / ppu, (maxX - s.X + 1 - px) / ppu, (s.Height - (minY - s.Y) - py) / ppu);
    }

    [Fact]
    public void Every_sprite_exists_is_named_once_and_has_pixels()
    {
        var all = GameArt.AllSprites();
        Assert.True(all.Count > 200);
        var names = new HashSet<string>();
        foreach (var (group, s) in all)
        {
            // Add returns false for a repeated name. Names must be unique because Find returns the
            // first match.
            Assert.True(names.Add(s.Name), "Two sprites are named " + s.Name);
            Assert.True(s.Width > 0 && s.Height > 0, s.Name);
            // The lower threshold lets faint, mostly see-through sprites count as drawn.
            var box = Opaque(s, 0.2f);
            Assert.True(box.R - box.L > 0.02f && box.T - box.B > 0.01f, s.Name + " (" + group + ") is empty");
        }
    }

    [Theory]
    [InlineData(PlatformLook.Casual)]
    [InlineData(PlatformLook.SuperJump)]
    [InlineData(PlatformLook.Timed)]
    [InlineData(PlatformLook.Breaking)]
    [InlineData(PlatformLook.BreakAfterJump)]
    public void Platforms_are_a_lane_wide_and_side_ones_reach_the_wall(PlatformLook look)
    {
        var c = Opaque(GameArt.Platform(look, centerLane: true));
        Assert.InRange(c.R - c.L, 1.05f, 1.25f);
        Assert.InRange(-c.L, 0.5f, 0.65f);                 // centred on the pivot
        Assert.InRange(c.T - c.B, 0.14f, 0.45f);
        Assert.InRange(c.B, -0.25f, -0.05f);
        var s = Opaque(GameArt.Platform(look, centerLane: false));
        // The support stretches the box to the left only. The right edge keeps the range of a
        // centred platform, so the part the cat lands on stays around the pivot.
        Assert.True(s.L < -1.5f, look + " side platform has no support reaching the wall");
        Assert.InRange(s.R, 0.5f, 0.65f);
        Assert.Equal(128f, GameArt.Platform(look, true).PixelsPerUnit);
        // The right-wall version is the exact mirror image around the pivot.
        var right = GameArt.Platform(look, centerLane: false, rightWall: true);
        var m = Opaque(right);
        // Mirroring swaps the edges and their signs: a box from -1.6 to 0.6 becomes -0.6 to 1.6.
        Assert.Equal(-s.R, m.L, 3);
        Assert.Equal(-s.L, m.R, 3);
        var li = GameArt.Platform(look, false).Texture.Image;
        var ri = right.Texture.Image;
        int y = li.Height / 2, x = li.Width / 5;
        // Equal boxes would not prove the contents are mirrored, so one off-centre pixel is
        // compared too. Column x matches width - 1 - x: in a picture 100 wide, column 20 pairs
        // with 79.
        Assert.Equal(li.GetPixel(x, y), ri.GetPixel(li.Width - 1 - x, y));
    }

    [Fact]
    public void Platform_looks_differ_in_shape_not_only_colour()
    {
        // Compare the alpha masks (silhouette and see-through parts) and the greyscale pictures pairwise.
        var looks = Enum.GetValues<PlatformLook>();
        for (int i = 0; i < looks.Length; i++)
            for (int j = i + 1; j < looks.Length; j++)
            {
                var a = GameArt.Platform(looks[i], true).Texture.Image;
                var b = GameArt.Platform(looks[j], true).Texture.Image;
                // Needed by the loop below, which uses one offset, worked out from a's width, for
                // both pictures. Heights may differ, and only the shared rows are compared.
                Assert.Equal(a.Width, b.Width);
                double diff = 0;
                int n = 0;
                for (int y = 0; y < Math.Min(a.Height, b.Height); y++)
                    for (int x = 0; x < a.Width; x++, n++)
                    {
                        int k = (y * a.Width + x) * 4;
                        float la = Luma(a.Pixels, k), lb = Luma(b.Pixels, k);
                        diff += Math.Abs(la - lb);
                    }
                // The mean difference per pixel, from 0 for the same picture to 1 for opaque white
                // against nothing.
                Assert.True(diff / n > 0.03, looks[i] + " and " + looks[j] + " look alike in greyscale (" + diff / n + ")");
            }

        // Weighted brightness times alpha, so a see-through pixel counts as black and a change of
        // silhouette adds to the difference as well as a change of shade.
        static float Luma(byte[] p, int k) => (0.2126f * p[k] + 0.7152f * p[k + 1] + 0.0722f * p[k + 2]) / 255f * (p[k + 3] / 255f);
    }

    [Fact]
    public void Break_pieces_cover_the_platform()
    {
        Assert.Equal(4, GameArt.BreakingFragments.Count);
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            var f = Opaque(GameArt.BreakingFragments[i]);
            // Adds up widths without regard to position: together the four pieces must be about as
            // wide as the 1.05 to 1.25 of a whole platform.
            sum += f.R - f.L;
            Assert.InRange(GameArt.FragmentOffsets[i].X, -0.6f, 0.6f);
        }
        Assert.InRange(sum, 1.0f, 1.5f);
        // Pieces are ordered from left to right; only the two ends are compared.
        Assert.True(GameArt.FragmentOffsets[0].X < GameArt.FragmentOffsets[3].X);
        var l = Opaque(GameArt.TimedHalfLeft);
        var r = Opaque(GameArt.TimedHalfRight);
        Assert.InRange(l.R - l.L, 0.45f, 0.65f);
        Assert.InRange(r.R - r.L, 0.45f, 0.65f);
    }

    /// <summary>
    /// Sprite name, then the smallest and largest allowed length of its longer side in world units.
    /// A name must match a sprite exactly, or Find throws.
    /// </summary>
    public static TheoryData<string, float, float> PickupSizes() => new()
    {
        { "Coin", 0.3f, 0.5f },
        { "Magnet", 0.4f, 0.55f },
        { "FlyBoost", 0.4f, 0.55f },
        { "ShieldHat", 0.3f, 0.5f },
        { "Spider", 0.5f, 0.85f },
        { "FrogSit", 0.5f, 0.8f },
        { "WarningSign", 0.45f, 0.65f },
        { "MagnetAura", 1.0f, 1.25f },
        { "FlyingMagnet", 1.0f, 1.5f },
        { "FallingAnvil", 0.5f, 0.7f },
        { "Lamp", 1.0f, 1.3f },
    };

    [Theory]
    [MemberData(nameof(PickupSizes))]
    public void Pickups_and_hazards_have_their_world_size(string name, float min, float max)
    {
        var s = Find(name);
        var b = Opaque(s, 0.3f);
        float size = MathF.Max(b.R - b.L, b.T - b.B);
        Assert.InRange(size, min, max);
    }

    [Fact]
    public void Food_and_falling_objects_come_in_enough_kinds()
    {
        Assert.True(GameArt.GoodFood.Count >= 3);
        Assert.True(GameArt.BadFood.Count >= 3);
        Assert.True(GameArt.FallingObjects.Count >= 3);
        foreach (var s in GameArt.GoodFood.Concat(GameArt.BadFood).Concat(GameArt.FallingObjects))
        {
            var b = Opaque(s, 0.3f);
            // Good food, bad food and falling objects share one size range, so none stands out by
            // scale.
            Assert.InRange(MathF.Max(b.R - b.L, b.T - b.B), 0.3f, 0.75f);
        }
    }

    [Fact]
    public void Backdrop_tiles_are_five_units_tall_and_join_any_other_without_a_seam()
    {
        var tiles = GameArt.BackdropTiles;
        Assert.True(tiles.Count >= 3);
        foreach (var t in tiles)
        {
            Assert.Equal(GameArt.BackdropTileHeight, t.WorldHeight, 2);
            Assert.InRange(t.WorldWidth, 6.5f, 8f);
            // The pivot on the lower edge means a tile's position is where its bottom goes, so
            // tiles stack by adding the height.
            Assert.Equal(0f, t.PivotY);
        }
        // Covers both orders of each pair and each tile on top of itself, so tiles may follow one
        // another in any sequence. The last row of the upper tile meets row 0 of the lower one.
        foreach (var above in tiles)
            foreach (var below in tiles)
                Assert.True(RowDifference(above.Texture.Image, above.Texture.Height - 1, below.Texture.Image, 0) < 0.03f,
                    above.Name + " on top of " + below.Name + " shows a seam");
        // The far layers repeat only themselves, so each is checked against its own top row, with
        // a slightly looser limit.
        foreach (var far in new[] { GameArt.FarSky, GameArt.FarSkyline })
            Assert.True(RowDifference(far.Texture.Image, far.Texture.Height - 1, far.Texture.Image, 0) < 0.05f, far.Name + " does not tile");
    }

    [Fact]
    public void A_backdrop_tile_differs_from_the_others_inside()
    {
        var t = GameArt.BackdropTiles;
        // Identical tiles would pass the seam test easily. The middle row has to differ by more
        // than the amount a seam may show.
        int mid = t[0].Texture.Height / 2;
        Assert.True(RowDifference(t[0].Texture.Image, mid, t[1].Texture.Image, mid) > 0.03f);
        Assert.True(RowDifference(t[1].Texture.Image, mid, t[2].Texture.Image, mid) > 0.03f);
    }

    /// <summary>Mean colour difference of two pixel rows (0–1). Row a of picture A is drawn just above row b of picture B.</summary>
    private static float RowDifference(PixelImage a, int ra, PixelImage b, int rb)
    {
        double d = 0;
        // Only columns both pictures have are compared. The result is the mean over four channels,
        // so pixels that differ fully in one channel alone give 0.25.
        int w = Math.Min(a.Width, b.Width);
        for (int x = 0; x < w; x++)
            for (int c = 0; c < 4; c++)
                d += Math.Abs(a.Pixels[(ra * a.Width + x) * 4 + c] - b.Pixels[(rb * b.Width + x) * 4 + c]) / 255.0;
        return (float)(d / (w * 4));
    }

    [Fact]
    public void The_sixteen_skins_have_clearly_different_fur()
    {
        float min = float.MaxValue;
        for (int i = 0; i < GameArt.SkinCount; i++)
            for (int j = i + 1; j < GameArt.SkinCount; j++)
            {
                Color a = GameArt.Skin(i).Fur, b = GameArt.Skin(j).Fur;
                // Straight-line distance between the colours with channels from 0 to 1: black to
                // white is about 1.73, and 0.08 equals a change of some 20 steps out of 255 in one
                // channel.
                float d = MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
                Assert.True(d > 0.08f, "skins " + i + " and " + j + " have nearly the same fur (" + d + ")");
                min = MathF.Min(min, d);
            }
        // The four colourings differ in lightness too (readable without hue).
        float[] light = new float[4];
        // Skins come in blocks of four with one colouring each, so skins 0, 4, 8 and 12 stand for
        // the four.
        for (int c = 0; c < 4; c++) light[c] = Luma(GameArt.Skin(c * 4).Fur);
        var sorted = light.OrderBy(v => v).ToArray();
        // After sorting, a gap between neighbours guarantees at least that gap between any two
        // colourings.
        for (int i = 1; i < 4; i++) Assert.True(sorted[i] - sorted[i - 1] > 0.08f, "two colourings are equally light");
        Assert.Equal(4, Enumerable.Range(0, 16).Select(i => GameArt.Skin(i).Pattern).Distinct().Count());

        static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
    }

    /// <summary>
    /// The expected height depends on the skin's place in its block of four: 1 and 5 share 0.364,
    /// and 2 and 14 share 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 0.24f)]
    [InlineData(1, 0.364f)]
    [InlineData(2, 0.25f)]
    [InlineData(3, 0.375f)]
    [InlineData(5, 0.364f)]
    [InlineData(14, 0.25f)]
    public void The_head_top_of_each_family_is_where_the_hat_goes(int skin, float expected)
    {
        using var rt = new Runtime();
        var holder = new SceneObject("Holder");
        var anim = CatRig.Build(holder.Transform, skin);
        var head = Bone(anim.Transform, "Head");
        var sprite = head.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!;
        var box = Opaque(sprite, 0.5f);
        // The head bone's height above the rig's origin plus the drawn top above the bone's pivot
        // gives the head top in the rig's own terms, wherever the holder stands.
        float top = head.Position.Y - anim.Transform.Position.Y + box.T;
        // The drawn head's top, outline included, is within a few hundredths of the hat height.
        Assert.InRange(top, expected - 0.01f, expected + 0.045f);
        Assert.Equal(expected, CatRig.HeadTop(skin), 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(15)]
    public void The_cat_stands_on_its_feet_about_eight_tenths_tall_and_animates(int skin)
    {
        using var rt = new Runtime();
        var holder = new SceneObject("Holder");
        var anim = CatRig.Build(holder.Transform, skin);
        float lo = float.MaxValue, hi = float.MinValue;
        var renderers = new List<SpriteRenderer>();
        anim.SceneObject.GetComponentsInChildren(renderers);
        Assert.True(renderers.Count >= 9);
        foreach (var r in renderers)
        {
            var b = Opaque(r.Sprite!, 0.5f);
            var p = r.Transform.Position;
            // Adds each box to its part's position without scale or rotation. That fits the rig at
            // rest, so the measuring has to come before any animation plays.
            lo = MathF.Min(lo, p.Y + b.B); hi = MathF.Max(hi, p.Y + b.T);
            // The parts must stay within ten sorting orders starting at Order.Cat; one outside
            // could mix with whatever is drawn on the neighbouring orders.
            Assert.InRange(r.SortingOrder, GameArt.Order.Cat, GameArt.Order.Cat + 9);
        }
        Assert.InRange(lo, CatRig.FeetY - 0.045f, CatRig.FeetY + 0.03f);
        Assert.InRange(hi - lo, 0.62f, 0.95f);

        foreach (var name in new[] { "Idle", "Jump", "Hit_action" }) Assert.True(anim.HasAnimation(name), name);
        var body = Bone(anim.Transform, "Root");
        // The 1 asks for a single run. Idle is started without a count further down and is still
        // playing after 200 frames.
        anim.Play("Jump", 1);
        rt.RunFrames(12); // 0.2 s: stretched upward
        Assert.True(body.LocalScale.Y > 1.05f);
        // 52 frames in all, about 0.87 s, which is past the end of the jump.
        rt.RunFrames(40);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, body.LocalScale.Y, 3); // ends at rest
        anim.Play("Idle");
        rt.RunFrames(200);
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void Unmirrored_cat_faces_left()
    {
        using var rt = new Runtime();
        var anim = CatRig.Build(new SceneObject("Holder").Transform, 0);
        // The face (eyes) is left of the body centre and the tail right of it; mirroring swaps them.
        Assert.True(Bone(anim.Transform, "Eyes").Position.X < Bone(anim.Transform, "Tail").Position.X);
        // Takes effect on the bone positions at once; no frame has to run before they are read.
        anim.FlipX = true;
        Assert.True(Bone(anim.Transform, "Eyes").Position.X > Bone(anim.Transform, "Tail").Position.X);
    }

    [Fact]
    public void Each_skin_has_a_flight_picture_taller_than_wide()
    {
        for (int i = 0; i < GameArt.SkinCount; i++)
        {
            var b = Opaque(GameArt.CatFlight(i), 0.5f);
            // The margin of 15 percent keeps a nearly square picture from passing.
            Assert.True(b.T - b.B > (b.R - b.L) * 1.15f, "flight picture " + i);
            Assert.InRange(b.T - b.B, 0.7f, 1.2f);
        }
    }

    /// <summary>
    /// Depth-first search below t; t itself is not tested. A missing bone throws with its name,
    /// which is clearer than a null failing later in a test.
    /// </summary>
    private static Transform Bone(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.Name == name) return c;
            var f = FindIn(c, name);
            if (f != null) return f;
        }
        throw new InvalidOperationException("no bone " + name);

        // Returns null rather than throwing, so the caller can go on to the next branch.
        static Transform? FindIn(Transform t, string name)
        {
            foreach (var c in t.Children)
            {
                if (c.Name == name) return c;
                var f = FindIn(c, name);
                if (f != null) return f;
            }
            return null;
        }
    }

    /// <summary>
    /// Searches the full sprite list on each call.
    /// </summary>
    private static Sprite Find(string name)
    {
        foreach (var (_, s) in GameArt.AllSprites()) if (s.Name == name) return s;
        throw new InvalidOperationException("no sprite " + name);
    }
}
