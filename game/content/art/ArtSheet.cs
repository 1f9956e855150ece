/*
 * Paints sprites and posed cat rigs onto one tall canvas and saves it as a PNG. Render calls
 * Compose, turns the image grey in place if asked, then writes it. Compose flows the pictures into
 * rows through local helpers that share one cursor and draw at once, so the order of the code is
 * the order on the sheet. The last row holds two mock game views from Preview, which sets the
 * sheet's clip rectangle and releases it when done. Sprites and rigs both end in Sheet.Draw, which
 * works backwards from sheet pixels to sprite pixels.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace SkyHopper.Art;

/// <summary>
/// A contact sheet of the whole catalogue on a dark night background: platforms (side and centre),
/// break pieces, pickups, hazards, backdrop, interface pieces, and the sixteen cats in several poses.
/// For checking the art by eye; <c>greyscale</c> shows whether the kinds still read apart without colour.
/// </summary>
public static class ArtSheet
{
    public static void Render(string pngPath, bool greyscale = false)
    {
        var img = Compose();
        if (greyscale) ToGrey(img);
        PngWriter.Write(img, pngPath);
    }

    /// <summary>
    /// The canvas height of 5400 is a hard limit: sprites are cut at the canvas edge, so a
    /// catalogue that outgrows it loses its last rows. Crop trims the unused bottom.
    /// </summary>
    public static PixelImage Compose()
    {
        const int W = 2200;
        var sheet = new Sheet(W, 5400);
        sheet.Clear(Palette.NightDeep);
        float x = 30, y = 30, rowH = 0;
        void Place(float w, float h, Action<Sheet, float, float> draw)
        {
            // A picture that would cross x = 2170 opens a new row below the tallest one in this
            // row. One wider than 2140 does not fit even at x = 30 and is drawn past the margin.
            if (x + w > W - 30) { x = 30; y += rowH + 30; rowH = 0; }
            sheet.Panel(x - 8, y - 8, w + 16, h + 16);
            draw(sheet, x, y);
            x += w + 30; rowH = MathF.Max(rowH, h);
        }
        void NewRow() { x = 30; y += rowH + 44; rowH = 0; }
        void Sprite(Sprite s, float scale = 1f)
        {
            float w = s.Width * scale, h = s.Height * scale;
            // Place hands over the top left corner, while DrawSprite wants the pivot. PivotY
            // counts from the bottom, hence 1 - PivotY: a pivot of (0.5, 0) lands at the middle of
            // the lower edge.
            Place(w, h, (sh, px, py) => sh.DrawSprite(s, px + s.PivotX * w, py + (1 - s.PivotY) * h, 0, scale, scale, false));
        }

        string? group = null;
        foreach (var (g, sp) in GameArt.AllSprites())
        {
            // Skipped before group is updated, so a cat group does not break the row; the cats are
            // posed as rigs further down.
            if (g.StartsWith("Cat", StringComparison.Ordinal)) continue;
            if (group != null && g != group) NewRow();
            group = g;
            Sprite(sp, sp.Width > 700 || sp.Height > 700 ? 0.4f : 1f);
        }
        NewRow();

        // The sixteen cats: rest pose, a jump pose, the menu bounce, mirrored, and the flight picture.
        bool own = !Runtime.HasCurrent;
        // A runtime is made just when none is current, and the finally block disposes that one
        // alone; a runtime the caller already had stays alive.
        var rt = own ? new Runtime() : null;
        try
        {
            var holder = new SceneObject("ArtSheetCats");
            for (int skin = 0; skin < GameArt.SkinCount; skin++)
            {
                var anim = CatRig.Build(holder.Transform, skin);
                int sk = skin;
                // Five rigs stand 120 pixels apart from 55 to 535, with the flight picture at 640.
                // At 690 wide, three cells fit in a row: the third ends at 30 + 2 * 720 + 690 =
                // 2160. Place draws before it returns, so the rig still exists.
                Place(5 * 120 + 90, 130, (sh, px, py) =>
                {
                    float s = 128f;
                    float baseY = py + 115;
                    // Adding FeetY * s to the ground line puts the rig's origin where its feet
                    // touch baseY, since sheet y grows downwards. This call comes before a clip is
                    // asked for; the later one with a null clip falls back to the start of Idle.
                    sh.DrawRig(anim, px + 55, baseY + CatRig.FeetY * s, s, null, 0);
                    sh.DrawRig(anim, px + 175, baseY + CatRig.FeetY * s, s, "Jump", 0.2f);
                    sh.DrawRig(anim, px + 295, baseY + CatRig.FeetY * s, s, "Hit_action", 0.28f);
                    sh.DrawRig(anim, px + 415, baseY + CatRig.FeetY * s, s, "Idle", 1.39f, mirror: true);
                    // the hat on the head top
                    sh.DrawRig(anim, px + 535, baseY + CatRig.FeetY * s, s, null, 0, mirror: true);
                    var hat = GameArt.Shield;
                    var b = GameArt.Body(sk);
                    // This rig is mirrored, so the head's sideways offset is subtracted instead of
                    // added.
                    sh.DrawSprite(hat, px + 535 - b.HeadX * s, baseY + CatRig.FeetY * s - CatRig.HeadTop(sk) * s, 0, 1, 1, false);
                    var fl = GameArt.CatFlight(sk);
                    sh.DrawSprite(fl, px + 640, py + 65, 0, 0.8f, 0.8f, false);
                });
            }
            World.DestroyImmediate(holder);
        }
        finally
        {
            rt?.Dispose();
        }
        NewRow();

        // A mock game view: the backdrop, platforms of every kind in their lanes, pickups, hazards and a cat.
        const float U = 64f, ViewW = 6.2f, ViewH = 10.4f;
        Place(ViewW * U * 2 + 30, ViewH * U, (sh, px, py) =>
        {
            Preview(sh, px, py, U, ViewW, ViewH, false);
            Preview(sh, px + ViewW * U + 30, py, U, ViewW, ViewH, true);
        });
        NewRow();
        // NewRow has left y 44 pixels under the last row, so the sheet keeps a 54 pixel margin
        // below it.
        return sheet.Crop((int)MathF.Min(5400, y + 10));
    }

    private static void Preview(Sheet sh, float px, float py, float u, float viewW, float viewH, bool second)
    {
        float ox = px + viewW * u / 2, oy = py + viewH * u; // world (0, 0) at the bottom centre
        float yShift = second ? 5f : 0f;                    // the second view shows the next stretch up
        // Takes world units with y up. Dividing u by the sprite's own PixelsPerUnit brings art of
        // different resolutions to one scale: at u = 64, a sprite of 80 pixels per unit is drawn
        // at 0.8.
        void At(Sprite s, float x, float y, bool flip = false, float sx = 1f, float sy = 1f, float rot = 0f) =>
            sh.DrawSprite(s, ox + x * u, oy - (y - yShift) * u, rot, sx * u / s.PixelsPerUnit, sy * u / s.PixelsPerUnit, flip);
        // The backdrop is larger than the view, so without the clip it would spill over the
        // neighbouring view and the sheet.
        sh.Clip(px, py, viewW * u, viewH * u);
        // The far layers follow 0.9 and 0.7 of the shift. When the view rises 5 units, the sky
        // sinks by just 0.5 within it and the skyline by 1.5, which gives the impression of depth.
        At(GameArt.FarSky, 0, yShift * 0.9f - 1f);
        At(GameArt.FarSkyline, 0, yShift * 0.7f - 2f);
        At(GameArt.FarSkyline, 0, yShift * 0.7f + 8f);
        var tiles = GameArt.BackdropTiles;
        // Tiles at 0, 5, 10 and 15 reach height 20, enough for the second view, which shows 5 to
        // 15.4. That view starts one tile later in the sequence.
        for (int i = 0; i < 4; i++) At(tiles[(i + (second ? 1 : 0)) % tiles.Count], 0, i * 5f);
        for (int i = 0; i < 4; i++)
        {
            bool left = i % 2 == 0;
            At(GameArt.LampGlow, left ? -1.75f : 1.75f, i * 5f + 3.5f);
            At(left ? GameArt.Lamp : GameArt.LampRight, left ? -1.75f : 1.75f, i * 5f + 3.5f);
        }
        float[] lanes = [-1.8f, -0.6f, 0.6f, 1.8f];
        var rows = new (int Lane, PlatformLook Look)[][]
        {
            [(1, PlatformLook.Casual), (3, PlatformLook.Casual)],
            [(0, PlatformLook.Casual), (2, PlatformLook.Timed)],
            [(1, PlatformLook.BreakAfterJump), (3, PlatformLook.Breaking)],
            [(0, PlatformLook.SuperJump), (2, PlatformLook.Casual)],
            [(1, PlatformLook.Breaking), (3, PlatformLook.Timed)],
            [(0, PlatformLook.BreakAfterJump), (2, PlatformLook.SuperJump)],
            [(1, PlatformLook.Casual), (3, PlatformLook.BreakAfterJump)],
            [(0, PlatformLook.Timed), (2, PlatformLook.Casual)],
            [(1, PlatformLook.Casual), (3, PlatformLook.SuperJump)],
            [(0, PlatformLook.Casual), (2, PlatformLook.Breaking)],
            [(1, PlatformLook.Timed), (3, PlatformLook.Casual)],
        };
        for (int r = 0; r < rows.Length; r++)
            foreach (var (lane, look) in rows[r])
            {
                float x = lanes[lane], y = 0.8f + r * 1.5f;
                // Lanes 1 and 2 take the centre platform, lane 3 the one for the right wall, and
                // lane 0 the remaining side form.
                bool center = lane is 1 or 2;
                At(GameArt.Platform(look, center, rightWall: lane == 3), x, y);
                if (look == PlatformLook.SuperJump) At(GameArt.JellyCake, x, y + GameArt.JellyCakeY);
                float top = y + GameArt.PlatformTop;
                // Spreads the pickups without randomness, so the sheet is the same on each run.
                // Row 2, lane 1 gives 7 % 7 = 0, a coin; a result of 6, or a 3 or 4 in the lowest
                // rows, leaves the platform bare.
                int k = (r * 3 + lane) % 7;
                // The jelly cake already occupies this platform.
                if (look == PlatformLook.SuperJump) continue;
                if (k == 0) At(GameArt.Coin, x, top + 0.35f);
                else if (k == 1) At(GameArt.GoodFood[r % 3], x, top + 0.35f);
                else if (k == 2) At(GameArt.BadFood[r % 3], x, top + 0.38f);
                else if (k == 3 && r > 1) At(GameArt.Magnet, x, top + 0.4f);
                else if (k == 4 && r > 2) At(GameArt.FrogSit, x, top + 0.3f);
                else if (k == 5) At(GameArt.FlyBoost, x, top + 0.4f);
            }
        // A spider on its thread, a falling pot and its warning sign.
        for (float t = 10.4f + yShift; t > 7.9f; t -= 0.5f) At(GameArt.SpiderThread, 0.6f, t);
        // The spider hangs at a fixed world height, so it appears 7.7 units up in the first view
        // and 2.7 in the second. The sign and the pot add yShift and keep their place in both.
        At(GameArt.Spider, 0.6f, 7.7f);
        At(GameArt.WarningGlow, -1.8f, 9.6f + yShift);
        At(GameArt.WarningSign, -1.8f, 9.6f + yShift);
        At(GameArt.FallingObjects[0], -1.8f, 8.6f + yShift, rot: 15f);
        // The cat on the first platform, with the magnet aura and the hat in the second view.
        float catY = 0.8f + GameArt.PlatformTop - CatRig.FeetY;
        if (second)
        {
            At(GameArt.MagnetAura, 0.6f, 0.8f + 4 * 1.5f + GameArt.PlatformTop + 0.4f, sx: 0.9f, sy: 0.9f);
            At(GameArt.CatFlight(9), -0.6f, 7.2f);
        }
        var holder = new SceneObject("PreviewCat");
        var anim = CatRig.Build(holder.Transform, second ? 12 : 0);
        // Uses the height formula of row 4 above, so a change to the row spacing must be repeated
        // here and for the aura.
        float cy = second ? 0.8f + 4 * 1.5f + GameArt.PlatformTop - CatRig.FeetY : catY;
        float cx = second ? 0.6f : -0.6f;
        sh.DrawRig(anim, ox + cx * u, oy - (cy - yShift) * u, u, null, 0, mirror: second);
        // The 12 must match the skin the rig was built with. Scale u / 128 gives 0.5, the same
        // hat-to-cat proportion as in the cat cells, where 128 pixels per unit go with scale 1.
        if (second)
            sh.DrawSprite(GameArt.Shield, ox + (cx + 0.075f) * u, oy - (cy - yShift + CatRig.HeadTop(12)) * u, 0, u / 128f, u / 128f, false);
        World.DestroyImmediate(holder);
        // Without this, whatever is drawn later would still be cut to this view.
        sh.Unclip();
    }

    private static void ToGrey(PixelImage img)
    {
        var p = img.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            // The weights add up to 1, so white stays 255. Adding 0.5 before the cast rounds to
            // nearest: pure green gives 182.4 and becomes 182. Alpha is left as it was.
            byte g = (byte)Math.Clamp((int)(0.2126f * p[i] + 0.7152f * p[i + 1] + 0.0722f * p[i + 2] + 0.5f), 0, 255);
            p[i] = p[i + 1] = p[i + 2] = g;
        }
    }

    /// <summary>A plain float canvas that can draw sprites with any turn and scale (bilinear).</summary>
    internal sealed class Sheet(int w, int h)
    {
        private readonly Painter _p = new(w, h);
        public int Width => w;
        public int Height => h;

        public void Clear(Color c) => _p.Background(c);

        private float _cl = 0, _ct = 0, _cr = float.MaxValue, _cb = float.MaxValue;

        /// <summary>Limits sprite drawing to a rectangle (for the mock views).</summary>
        public void Clip(float x, float y, float w, float h) { _cl = x; _ct = y; _cr = x + w; _cb = y + h; }

        public void Unclip() { _cl = 0; _ct = 0; _cr = float.MaxValue; _cb = float.MaxValue; }

        /// <summary>
        /// Goes straight to the painter, so the clip rectangle does not affect it.
        /// </summary>
        public void Panel(float x, float y, float pw, float ph) =>
            _p.Fill(Shapes.RoundRect(x, y, pw, ph, 10), Palette.Night);

        /// <summary>Draws a sprite with its pivot at (px, py) in sheet pixels.</summary>
        public void DrawSprite(Sprite s, float px, float py, float rotDeg, float sx, float sy, bool flip)
        {
            // Scaling comes before turning, and a flip mirrors around the pivot. The angle is
            // negated because sheet y points down, so a positive rotDeg turns counter-clockwise on
            // the sheet.
            var m = Matrix3x2.CreateScale(sx * (flip ? -1 : 1), sy) * Matrix3x2.CreateRotation(-rotDeg * MathF.PI / 180f);
            Draw(s, m, px, py, 1f);
        }

        /// <summary>Draws a rig by its bones' matrices, posed at a clip time; (px, py) is the animator object's origin.</summary>
        public void DrawRig(SkeletalAnimator anim, float px, float py, float ppu, string? clip, float time, bool mirror = false)
        {
            if (clip != null) { anim.Play(clip, 1); anim.Seek(time); }
            else if (anim.CurrentAnimation != null) { anim.Play("Idle"); anim.Seek(0); }
            anim.FlipX = mirror;
            var list = new List<SpriteRenderer>();
            anim.SceneObject.GetComponentsInChildren(list);
            // Lower orders are painted first and end up behind. List.Sort is not stable, so parts
            // that overlap need different orders to stack reliably.
            list.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
            // Taking the animator's own matrix out leaves bone positions relative to the rig, so
            // it does not matter where the object stands in the scene.
            Matrix4x4.Invert(anim.Transform.WorldMatrix, out var inv);
            foreach (var r in list)
            {
                if (r.Sprite == null) continue;
                var wm = r.Transform.WorldMatrix * inv;
                // Local sprite unit coords -> rig units -> sheet pixels (y flipped).
                var m = new Matrix3x2(wm.M11 * (r.FlipX ? -1 : 1), -wm.M12 * (r.FlipX ? -1 : 1), -wm.M21, wm.M22, wm.M41 * ppu, -wm.M42 * ppu);
                // Turns scale and rotation from units into sprite pixels; the offsets in M31 and
                // M32 are already sheet pixels and stay unchanged.
                var scaled = new Matrix3x2(m.M11 * ppu / r.Sprite.PixelsPerUnit, m.M12 * ppu / r.Sprite.PixelsPerUnit, m.M21 * ppu / r.Sprite.PixelsPerUnit, m.M22 * ppu / r.Sprite.PixelsPerUnit, m.M31, m.M32);
                Draw(r.Sprite, scaled, px, py, 1f);
            }
            anim.FlipX = false;
        }

        /// <summary>m maps sprite pixels relative to the pivot (x right, y down) to sheet pixels relative to (ox, oy).</summary>
        private void Draw(Sprite s, Matrix3x2 m, float ox, float oy, float alpha)
        {
            var img = s.Texture.Image;
            float pw = s.PivotX * s.Width, ph = (1 - s.PivotY) * s.Height;
            var full = m * Matrix3x2.CreateTranslation(ox, oy);
            // A matrix squashed to zero area has no inverse, and such a sprite draws nothing.
            if (!Matrix3x2.Invert(full, out var inv)) return;
            float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
            foreach (var c in new[] { new Vector2(-pw, -ph), new Vector2(s.Width - pw, -ph), new Vector2(-pw, s.Height - ph), new Vector2(s.Width - pw, s.Height - ph) })
            {
                var q = Vector2.Transform(c, full);
                l = MathF.Min(l, q.X); r = MathF.Max(r, q.X); t = MathF.Min(t, q.Y); b = MathF.Max(b, q.Y);
            }
            // One is taken off the right and bottom limits because the loops include the pixel at
            // (int)r: a clip edge at 100 gives 99, the last column drawn.
            l = MathF.Max(l, _cl); t = MathF.Max(t, _ct); r = MathF.Min(r, _cr - 1); b = MathF.Min(b, _cb - 1);
            for (int y = Math.Max(0, (int)t); y < Math.Min(Height, (int)b + 1); y++)
                for (int x = Math.Max(0, (int)l); x < Math.Min(Width, (int)r + 1); x++)
                {
                    // Going from sheet pixel to sprite leaves no holes when a sprite is enlarged
                    // or turned.
                    var u = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), inv);
                    // The half pixel moves from pixel edges to pixel centres, so an unscaled,
                    // unturned sprite at a whole position is copied exactly.
                    var c = Sample(img, s.X + u.X + pw - 0.5f, s.Y + u.Y + ph - 0.5f, s);
                    if (c.A > 0) _p.Plot(x, y, c with { A = c.A * alpha });
                }
        }

        /// <summary>
        /// Blends the four nearest pixels, with colours weighted by alpha. Halfway between opaque
        /// red and a clear pixel the sum is 0.5 red and 0.5 alpha, and the final division restores
        /// full red, so edges do not darken.
        /// </summary>
        private static Color Sample(PixelImage img, float fx, float fy, Sprite s)
        {
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float ax = fx - x0, ay = fy - y0;
            Vector4 acc = Vector4.Zero;
            for (int j = 0; j < 2; j++)
                for (int i = 0; i < 2; i++)
                {
                    int sx = x0 + i, sy = y0 + j;
                    // Pixels outside the sprite's rectangle count as clear, which softens its
                    // border and keeps out other pictures on the same texture.
                    if (sx < s.X || sy < s.Y || sx >= s.X + s.Width || sy >= s.Y + s.Height) continue;
                    float w = (i == 0 ? 1 - ax : ax) * (j == 0 ? 1 - ay : ay);
                    int k = (sy * img.Width + sx) * 4;
                    float a = img.Pixels[k + 3] / 255f;
                    acc += new Vector4(img.Pixels[k] / 255f * a, img.Pixels[k + 1] / 255f * a, img.Pixels[k + 2] / 255f * a, a) * w;
                }
            if (acc.W <= 0.001f) return Color.Clear;
            return new Color(acc.X / acc.W, acc.Y / acc.W, acc.Z / acc.W, acc.W);
        }

        /// <summary>
        /// Rows run from the top at equal width, so the first bytes of the full image are exactly
        /// the rows to keep.
        /// </summary>
        public PixelImage Crop(int height)
        {
            var full = _p.ToImage();
            var img = new PixelImage(Width, Math.Min(height, Height));
            Array.Copy(full.Pixels, img.Pixels, img.Pixels.Length);
            return img;
        }
    }
}
