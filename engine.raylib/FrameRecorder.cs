using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Writes down everything one frame draws, in order, so a bare raylib program can draw the same frame
/// again (the benchmark's replay): a text file "frame.txt" of clears, scissor changes, textured quads
/// and rounded rectangles in window pixels, and each texture used as "tN.png" beside it.
/// </summary>
/// <remarks>
/// Lines of frame.txt (numbers in invariant culture):
/// <c>window W H</c>; <c>clear R G B</c>; <c>texture ID FILE SMOOTH</c> (SMOOTH 1 bilinear, 0 nearest);
/// <c>scissor X Y W H</c> or <c>noscissor</c>; <c>blend 0|1</c> (0: opaque quads follow);
/// <c>quad ID X0 Y0 X1 Y1 X2 Y2 X3 Y3 U0 V0 U1 V1 R G B A</c> (corners top left, bottom left, bottom
/// right, top right; ID 0 = raylib's shapes texture); <c>rounded X Y W H ROUNDNESS SEGMENTS R G B A</c>.
/// </remarks>
internal sealed class FrameRecorder
{
    private readonly StringBuilder _text = new();
    private readonly Dictionary<uint, (Texture2D Texture, bool Smooth)> _textures = [];
    private readonly string _folder;

    public FrameRecorder(string folder) => _folder = folder;

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public void Window(int width, int height) => _text.Append("window ").Append(width).Append(' ').Append(height).Append('\n');

    public void Clear(RColor c) => _text.Append("clear ").Append(c.R).Append(' ').Append(c.G).Append(' ').Append(c.B).Append('\n');

    public void Scissor(int x, int y, int w, int h) =>
        _text.Append("scissor ").Append(x).Append(' ').Append(y).Append(' ').Append(w).Append(' ').Append(h).Append('\n');

    public void NoScissor() => _text.Append("noscissor\n");

    public void Blend(bool on) => _text.Append(on ? "blend 1\n" : "blend 0\n");

    public void Quad(Texture2D texture, bool smooth, bool shapes, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, RColor tint)
    {
        uint id = shapes ? 0u : texture.Id;
        if (!shapes) _textures.TryAdd(texture.Id, (texture, smooth));
        _text.Append("quad ").Append(id);
        foreach (var p in (ReadOnlySpan<Vector2>)[tl, bl, br, tr]) _text.Append(' ').Append(F(p.X)).Append(' ').Append(F(p.Y));
        _text.Append(' ').Append(F(u0)).Append(' ').Append(F(v0)).Append(' ').Append(F(u1)).Append(' ').Append(F(v1));
        _text.Append(' ').Append(tint.R).Append(' ').Append(tint.G).Append(' ').Append(tint.B).Append(' ').Append(tint.A).Append('\n');
    }

    public void Rounded(Rectangle r, float roundness, int segments, RColor c) =>
        _text.Append("rounded ").Append(F(r.X)).Append(' ').Append(F(r.Y)).Append(' ').Append(F(r.Width)).Append(' ').Append(F(r.Height))
            .Append(' ').Append(F(roundness)).Append(' ').Append(segments)
            .Append(' ').Append(c.R).Append(' ').Append(c.G).Append(' ').Append(c.B).Append(' ').Append(c.A).Append('\n');

    /// <summary>Writes frame.txt and the textures (read back from the GPU) into the folder.</summary>
    public void Save()
    {
        Directory.CreateDirectory(_folder);
        var head = new StringBuilder();
        foreach (var (id, (texture, smooth)) in _textures)
        {
            var file = "t" + id + ".png";
            var image = LoadImageFromTexture(texture);
            ExportImage(image, Path.Combine(_folder, file));
            UnloadImage(image);
            head.Append("texture ").Append(id).Append(' ').Append(file).Append(' ').Append(smooth ? 1 : 0).Append('\n');
        }
        File.WriteAllText(Path.Combine(_folder, "frame.txt"), head.ToString() + _text);
    }
}
