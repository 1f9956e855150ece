using System.Numerics;
using Engine.UI;
using Image = Engine.UI.Image;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

public sealed partial class RaylibHost
{
    private const int RlQuads = 7;

    private readonly GpuTexture _dot;
    private readonly QuadCounter _counter = new();
    private readonly Occlusion _occlusion = new();
    private FrameRecorder? _recorder;
    private GpuTexture _shapes;
    private Rectangle _shapesRect;
    private DrawEntry[] _entries = new DrawEntry[256];
    private WorldQuad[] _world = new WorldQuad[512];
    private int _worldCount;
    private DrawEntry[] _over = new DrawEntry[64];
    private int _overCount, _overNext;
    private View _view;

    /// <summary>A quad of the world, in window pixels, kept until the whole world is known (so hidden ones can be left out).</summary>
    private struct WorldQuad
    {
        public GpuTexture Gpu;
        public Vector2 TL, BL, BR, TR;
        public float U0, V0, U1, V1;
        public RColor Tint;
        public bool Opaque;
        public bool Shapes;
        public bool Hidden;
        public bool Outside;
    }

    private struct DrawEntry
    {
        public int Order;
        public int Kind; // 0 sprite, 1 particles: at equal order particles lie on top
        public float Z;
        public int Sequence;
        public int Layer; // SpriteRenderer.OverCanvases of a sprite drawn among the canvases
        public SpriteRenderer? Sprite;
        public ParticleSystem? Particles;
    }

    /// <summary>Drawing order of the world's entries; a struct comparer, so the sort calls it directly (no delegate) and allocates nothing.</summary>
    private readonly struct EntryOrder : IComparer<DrawEntry>
    {
        public int Compare(DrawEntry a, DrawEntry b) => CompareEntries(in a, in b);
    }

    /// <summary>The order of sprites drawn among the canvases: by their canvas layer first.</summary>
    private readonly struct OverEntryOrder : IComparer<DrawEntry>
    {
        public int Compare(DrawEntry a, DrawEntry b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : CompareEntries(in a, in b);
    }

    private static int CompareEntries(in DrawEntry a, in DrawEntry b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Kind != b.Kind) return a.Kind.CompareTo(b.Kind);
        // Farther (larger z) first, as a camera looking along +z sees it.
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
        return a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>World-to-window mapping of one frame: window pixels per world unit and the view centre.</summary>
    private readonly record struct View(float PixelsPerUnit, float CenterX, float CenterY, float CamX, float CamY)
    {
        public Vector2 ToWindow(float wx, float wy) => new(CenterX + (wx - CamX) * PixelsPerUnit, CenterY - (wy - CamY) * PixelsPerUnit);
    }

    /// <summary>
    /// Gathers the background and the world's sprites and particles as quads, in sorting order, and marks
    /// those wholly under opaque quads drawn later (<see cref="SubmitWorld"/> draws the rest). Nothing is
    /// drawn yet, so this runs while the frame before may still be rasterised. Sprites with
    /// <see cref="SpriteRenderer.OverCanvases"/> are kept for <see cref="DrawOverCanvases"/>, sorted by
    /// that order first.
    /// </summary>
    private void GatherWorld(Runtime runtime, Camera? camera, GameArea area, RColor background)
    {
        _worldCount = 0;
        AddWorldQuad(_shapes, new Vector2(area.X, area.Y), new Vector2(area.X, area.Y + area.Height), new Vector2(area.X + area.Width, area.Y + area.Height),
            new Vector2(area.X + area.Width, area.Y), ShapesU0, ShapesV0, ShapesU1, ShapesV1, background, background.A == 255, shapes: true);

        float size = camera?.OrthographicSize ?? 5f;
        if (size <= 0f) size = 5f;
        var camPos = camera?.Transform.Position ?? Vector3.Zero;
        _view = new View(area.Height / (2f * size), area.X + area.Width * 0.5f, area.Y + area.Height * 0.5f, camPos.X, camPos.Y);

        int n = 0;
        _overCount = 0;
        _overNext = 0;
        var sprites = runtime.Render.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (r.Sprite == null || r.IsDestroyed) continue;
            var entry = new DrawEntry { Order = r.SortingOrder, Kind = 0, Z = r.Transform.Position.Z, Sequence = i, Sprite = r };
            if (r.OverCanvases is { } layer)
            {
                entry.Layer = layer;
                if (_overCount == _over.Length) Array.Resize(ref _over, _overCount * 2);
                _over[_overCount++] = entry;
                continue;
            }
            if (n == _entries.Length) Array.Resize(ref _entries, n * 2);
            _entries[n++] = entry;
        }
        var systems = runtime.Render.Particles;
        for (int i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (p.AliveCount == 0 || p.IsDestroyed) continue;
            if (n == _entries.Length) Array.Resize(ref _entries, n * 2);
            _entries[n++] = new DrawEntry { Order = p.SortingOrder, Kind = 1, Z = p.Transform.Position.Z, Sequence = i, Particles = p };
        }
        _entries.AsSpan(0, n).Sort(new EntryOrder());
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            if (e.Sprite != null) DrawSprite(e.Sprite, _view);
            else if (e.Particles != null) DrawParticles(e.Particles, _view);
            e.Sprite = null;
            e.Particles = null;
        }
        MarkHidden();
        if (_overCount > 1) _over.AsSpan(0, _overCount).Sort(new OverEntryOrder());
    }

    /// <summary>
    /// Draws the kept sprites whose <see cref="SpriteRenderer.OverCanvases"/> is below
    /// <paramref name="canvasOrder"/>: the canvases up to their order are drawn, the next one is not yet.
    /// Nothing to do in most frames.
    /// </summary>
    private void DrawOverCanvases(int canvasOrder)
    {
        if (_overNext >= _overCount || _over[_overNext].Layer >= canvasOrder) return;
        _worldCount = 0;
        while (_overNext < _overCount && _over[_overNext].Layer < canvasOrder)
        {
            ref var e = ref _over[_overNext++];
            DrawSprite(e.Sprite!, _view);
            e.Sprite = null;
        }
        MarkHidden();
        SubmitWorld();
    }

    private void AddWorldQuad(in GpuTexture gpu, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RColor tint, bool opaque, bool shapes = false)
    {
        if (_worldCount == _world.Length) Array.Resize(ref _world, _worldCount * 2);
        _world[_worldCount++] = new WorldQuad
        {
            Gpu = gpu, TL = tl, BL = bl, BR = br, TR = tr, U0 = u0, V0 = v0, U1 = u1, V1 = v1, Tint = tint, Opaque = opaque, Shapes = shapes,
        };
    }

    /// <summary>Marks the gathered quads that cannot show (under opaque ones after them) or lie off the clip.</summary>
    private void MarkHidden()
    {
        var clip = _counter.Clip;
        _occlusion.Reset();
        for (int i = _worldCount - 1; i >= 0; i--)
        {
            ref var q = ref _world[i];
            q.Hidden = _occlusion.Hidden(q.TL, q.BL, q.BR, q.TR, q.Opaque, clip, out q.Outside);
        }
    }

    /// <summary>Draws the gathered quads that show (see <see cref="MarkHidden"/>), the opaque ones at the back unblended.</summary>
    private void SubmitWorld()
    {
        // The opaque quads at the back need no blending: raylib's batch is drawn and blending turned
        // off for them, then on again (each switch ends a batch, so only the leading run is worth it).
        // Quads that will not be drawn (hidden, or off the clip) do not end the run.
        int lead = 0;
        while (lead < _worldCount && (_world[lead].Hidden || _world[lead].Outside || _world[lead].Opaque)) lead++;
        bool unblended = false;
        for (int i = 0; i < _worldCount; i++)
        {
            ref var q = ref _world[i];
            if (q.Hidden) continue;
            if (q.Outside)
            {
                // Counted as culled, without a blend switch for a quad that is not drawn.
                Quad(q.Gpu, q.TL, q.BL, q.BR, q.TR, q.U0, q.V0, q.U1, q.V1, q.Tint, q.Shapes, unblended);
                q.Gpu = default;
                continue;
            }
            bool opaque = i < lead;
            if (opaque != unblended)
            {
                Rlgl.DrawRenderBatchActive();
                if (opaque) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
                _recorder?.Blend(!opaque);
                unblended = opaque;
            }
            Quad(q.Gpu, q.TL, q.BL, q.BR, q.TR, q.U0, q.V0, q.U1, q.V1, q.Tint, q.Shapes, opaque);
            q.Gpu = default;
        }
        if (unblended)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            _recorder?.Blend(true);
        }
    }

    private void DrawSprite(SpriteRenderer r, in View view)
    {
        var sprite = r.Sprite!;
        var gpu = _textures.Get(sprite.Texture);
        var tex = gpu.Texture;
        var (x0, y0, x1, y1) = LocalQuad(sprite, r.FlipX, r.FlipY);

        // The picture's place in its texture (an atlas page, or its own).
        float u0 = (gpu.X + sprite.X) / (float)tex.Width, u1 = (gpu.X + sprite.X + sprite.Width) / (float)tex.Width;
        // Image rows run from the top: the sprite's top edge is its first row.
        float vTop = (gpu.Y + sprite.Y) / (float)tex.Height, vBottom = (gpu.Y + sprite.Y + sprite.Height) / (float)tex.Height;
        if (r.FlipX) (u0, u1) = (u1, u0);
        if (r.FlipY) (vTop, vBottom) = (vBottom, vTop);

        // The full world matrix maps the quad, so rotation about z turns it, and a turn of 180° about y,
        // or a negative scale, mirrors it.
        var m = r.Transform.WorldMatrix;
        var tl = Project(m, x0, y1, view);
        var bl = Project(m, x0, y0, view);
        var br = Project(m, x1, y0, view);
        var tr = Project(m, x1, y1, view);
        var tint = ToRaylib(r.Color);
        // Opaque only when the whole picture is (a region of a texture could be checked alone; none is used that way).
        bool opaque = gpu.Opaque && tint.A == 255 && sprite.X == 0 && sprite.Y == 0 && sprite.Width == sprite.Texture.Width && sprite.Height == sprite.Texture.Height;
        AddWorldQuad(gpu, tl, bl, br, tr, u0, vTop, u1, vBottom, tint, opaque);
    }

    /// <summary>
    /// The sprite's quad around its object's origin, in world units (left, bottom, right, top). A flip
    /// mirrors the picture about its pivot, so an off-centre pivot stays where the object is.
    /// </summary>
    internal static (float X0, float Y0, float X1, float Y1) LocalQuad(Sprite sprite, bool flipX, bool flipY)
    {
        float w = sprite.WorldWidth, h = sprite.WorldHeight;
        float x0 = -sprite.PivotX * w, x1 = x0 + w;
        float y0 = -sprite.PivotY * h, y1 = y0 + h;
        if (flipX) (x0, x1) = (-x1, -x0);
        if (flipY) (y0, y1) = (-y1, -y0);
        return (x0, y0, x1, y1);
    }

    private static Vector2 Project(in Matrix4x4 m, float x, float y, in View view)
    {
        float wx = x * m.M11 + y * m.M21 + m.M41;
        float wy = x * m.M12 + y * m.M22 + m.M42;
        return view.ToWindow(wx, wy);
    }

    /// <summary>
    /// Every textured quad goes through here (corners in window pixels: top left, bottom left, bottom
    /// right, top right): counted, left out when wholly outside the clip, recorded when a frame is being
    /// recorded, then handed to raylib's batch.
    /// </summary>
    private void Quad(in GpuTexture gpu, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RColor tint, bool shapes = false, bool opaque = false)
    {
        if (!_counter.Admit(gpu.Texture.Id, opaque, tl, bl, br, tr)) return;
        _recorder?.Quad(gpu.Texture, gpu.Smooth, false, tl, bl, br, tr, u0, v0, u1, v1, tint);
        Rlgl.SetTexture(gpu.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(ParticleSystem ps, in View view)
    {
        var sprite = ps.Sprite;
        var gpu = sprite != null ? _textures.Get(sprite.Texture) : _dot;
        var tex = gpu.Texture;
        int sx = sprite?.X ?? 0, sy = sprite?.Y ?? 0, sw = sprite?.Width ?? DotSize, sh = sprite?.Height ?? DotSize;
        float u0 = (gpu.X + sx) / (float)tex.Width, u1 = (gpu.X + sx + sw) / (float)tex.Width;
        float v0 = (gpu.Y + sy) / (float)tex.Height, v1 = (gpu.Y + sy + sh) / (float)tex.Height;
        var particles = ps.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float life = p.Life01;
            float half = ps.SizeAt(life) * 0.5f * view.PixelsPerUnit;
            if (half <= 0.05f) continue;
            var c = view.ToWindow(p.Position.X, p.Position.Y);
            float rad = -p.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(rad) * half, sin = MathF.Sin(rad) * half;
            // Corners of a square of edge 2·half turned by the particle's rotation (window y grows down).
            var ax = new Vector2(cos, sin);
            var ay = new Vector2(-sin, cos);
            AddWorldQuad(gpu, c - ax - ay, c - ax + ay, c + ax + ay, c + ax - ay, u0, v0, u1, v1, ToRaylib(ps.ColorAt(life)), opaque: false);
        }
    }

    private const int DotSize = 32;

    private GpuTexture MakeDotTexture()
    {
        // A soft round dot: particles without a sprite look like small glowing drops.
        const int n = DotSize;
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) * 3f, 0f, 1f);
                img.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        return _textures.Add(img, smooth: true);
    }

    private void SetScissor(int x, int y, int w, int h)
    {
        EndScissorMode();
        BeginScissorMode(x, y, w, h);
        _counter.Clip = new Vector4(x, y, x + w, y + h);
        _recorder?.Scissor(x, y, w, h);
    }

    // ----- User interface ----------------------------------------------------------------------

    private void DrawUi(Runtime runtime, GameArea area)
    {
        var list = runtime.Ui.DrawList;
        // The game area's scissor is on; a masked graphic narrows it to its mask, and it is widened again after.
        ScreenRect? current = null;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.IsActiveAndEnabled || g.Hidden) continue;
            if (_overNext < _overCount && g.Canvas is { } canvas && _over[_overNext].Layer < canvas.SortOrder)
            {
                // Sprites between the canvases: drawn whole, without a mask's clip.
                if (current != null) { current = null; SetScissor(area.X, area.Y, area.Width, area.Height); }
                DrawOverCanvases(canvas.SortOrder);
            }
            var r = g.ScreenRect;
            var rect = new Rectangle(area.X + r.X, area.Y + r.Y, r.Width, r.Height);
            if (rect.Width <= 0f || rect.Height <= 0f) continue;
            if (g.Clip != current)
            {
                current = g.Clip;
                if (current is { } c)
                {
                    int x0 = Math.Max(area.X, (int)MathF.Floor(area.X + c.X)), y0 = Math.Max(area.Y, (int)MathF.Floor(area.Y + c.Y));
                    int x1 = Math.Min(area.X + area.Width, (int)MathF.Ceiling(area.X + c.X + c.Width));
                    int y1 = Math.Min(area.Y + area.Height, (int)MathF.Ceiling(area.Y + c.Y + c.Height));
                    SetScissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
                else SetScissor(area.X, area.Y, area.Width, area.Height);
            }
            switch (g)
            {
                case Image { BlurLevels: > 0 } blurred:
                    var clip = _counter.Clip;
                    DrawBlur(blurred, rect, new Rectangle(clip.X, clip.Y, clip.Z - clip.X, clip.W - clip.Y));
                    break;
                case Image image: DrawImage(image, rect); break;
                case Text text: DrawText(text, rect); break;
            }
        }
        if (current != null) SetScissor(area.X, area.Y, area.Width, area.Height);
        DrawOverCanvases(int.MaxValue);
    }

    private void DrawImage(Image image, Rectangle rect)
    {
        var color = image.DrawColor;
        if (color.A <= 0f) return;
        var tint = ToRaylib(color);
        var sprite = image.Sprite;
        if (sprite == null)
        {
            float scale = image.Canvas?.ScaleFactor ?? 1f;
            float radius = image.CornerRadius * scale;
            if (radius > 0.5f)
            {
                float roundness = Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f);
                _counter.Note(_shapes.Texture.Id, rect.X, rect.Y, rect.Width, rect.Height);
                _recorder?.Rounded(rect, roundness, 12, tint);
                DrawRectangleRounded(rect, roundness, 12, tint);
            }
            else FillRect(rect, tint);
            return;
        }
        var gpu = _textures.Get(sprite.Texture);
        var tex = gpu.Texture;
        if (image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            float aspect = sprite.Width / (float)sprite.Height;
            float w = rect.Width, h = rect.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            rect = new Rectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        // As raylib's DrawTexturePro draws an unturned rectangle, through the one quad path.
        float w0 = tex.Width, h0 = tex.Height;
        Quad(gpu, new Vector2(rect.X, rect.Y), new Vector2(rect.X, rect.Y + rect.Height), new Vector2(rect.X + rect.Width, rect.Y + rect.Height),
            new Vector2(rect.X + rect.Width, rect.Y), (gpu.X + sprite.X) / w0, (gpu.Y + sprite.Y) / h0, (gpu.X + sprite.X + sprite.Width) / w0, (gpu.Y + sprite.Y + sprite.Height) / h0, tint);
    }

    /// <summary>A plain rectangle in window pixels, drawn as raylib draws one: raylib's shapes texture on a quad.</summary>
    private void FillRect(Rectangle rect, RColor tint)
    {
        Quad(_shapes, new Vector2(rect.X, rect.Y), new Vector2(rect.X, rect.Y + rect.Height), new Vector2(rect.X + rect.Width, rect.Y + rect.Height),
            new Vector2(rect.X + rect.Width, rect.Y), ShapesU0, ShapesV0, ShapesU1, ShapesV1, tint, shapes: true);
    }

    private float ShapesU0 => _shapesRect.X / _shapes.Texture.Width;
    private float ShapesV0 => _shapesRect.Y / _shapes.Texture.Height;
    private float ShapesU1 => (_shapesRect.X + _shapesRect.Width) / _shapes.Texture.Width;
    private float ShapesV1 => (_shapesRect.Y + _shapesRect.Height) / _shapes.Texture.Height;
}
