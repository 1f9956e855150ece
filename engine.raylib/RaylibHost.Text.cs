using System.Numerics;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

public sealed partial class RaylibHost
{
    private struct Glyph
    {
        public int Codepoint;
        public float X;
        public float Advance;
        public Font Font;
        public RColor Color;
    }

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
    }

    private readonly List<Glyph> _glyphs = new(256);
    private readonly List<Line> _lines = new(16);

    private static unsafe float Advance(Font font, int codepoint, float scale)
    {
        int index = GetGlyphIndex(font, codepoint);
        float adv = font.Glyphs[index].AdvanceX;
        if (adv == 0f) adv = font.Recs[index].Width;
        return adv * scale;
    }

    /// <summary>Counts (and records) the quad raylib draws for one glyph: the glyph's rectangle with its padding, scaled to the size.</summary>
    private unsafe void NoteGlyph(Font font, int codepoint, Vector2 at, float size, RColor color)
    {
        int index = GetGlyphIndex(font, codepoint);
        float scale = size / font.BaseSize;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float pad = font.GlyphPadding;
        float x = at.X + (glyph.OffsetX - pad) * scale, y = at.Y + (glyph.OffsetY - pad) * scale;
        float w = (rec.Width + 2f * pad) * scale, h = (rec.Height + 2f * pad) * scale;
        _counter.Note(font.Texture.Id, x, y, w, h);
        if (_recorder == null) return;
        float tw = font.Texture.Width, th = font.Texture.Height;
        _recorder.Quad(font.Texture, true, false, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y),
            (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th, color);
    }

    /// <summary>Lays the runs out in lines (breaking at '\n', and at spaces when wrapping), then draws them aligned in the rectangle.</summary>
    private void DrawText(Text text, Rectangle rect)
    {
        var baseColor = text.DrawColor;
        if (baseColor.A <= 0f) return;
        float canvasScale = text.Canvas?.ScaleFactor ?? 1f;
        float px = text.FontSize * canvasScale;
        if (px < 1f) return;

        _glyphs.Clear();
        _lines.Clear();
        var runs = text.Runs;
        float x = 0f;
        int lineStart = 0;
        int lastSpace = -1;
        float maxWidth = rect.Width;
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            var font = _fonts.Pick(text.Font, text.Bold || run.Bold);
            float scale = px / Math.Max(1, font.BaseSize);
            var c = run.HasColor ? run.Color with { A = run.Color.A * baseColor.A } : baseColor;
            var color = ToRaylib(c);
            var s = run.Text;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(s[i], s[i + 1]);
                    i++;
                }
                if (cp == '\n')
                {
                    _lines.Add(new Line { Start = lineStart, End = _glyphs.Count, Width = x });
                    lineStart = _glyphs.Count;
                    x = 0f;
                    lastSpace = -1;
                    continue;
                }
                if (cp == '\r') continue;
                float adv = Advance(font, cp, scale);
                if (text.WordWrap && cp != ' ' && x + adv > maxWidth && lastSpace >= lineStart)
                {
                    // Break after the last space: what follows it starts the next line.
                    var space = _glyphs[lastSpace];
                    _lines.Add(new Line { Start = lineStart, End = lastSpace, Width = space.X });
                    int first = lastSpace + 1;
                    float shift = first < _glyphs.Count ? _glyphs[first].X : x;
                    for (int k = first; k < _glyphs.Count; k++)
                    {
                        var g = _glyphs[k];
                        g.X -= shift;
                        _glyphs[k] = g;
                    }
                    x -= shift;
                    lineStart = first;
                    lastSpace = -1;
                }
                _glyphs.Add(new Glyph { Codepoint = cp, X = x, Advance = adv, Font = font, Color = color });
                if (cp == ' ') lastSpace = _glyphs.Count - 1;
                x += adv;
            }
        }
        _lines.Add(new Line { Start = lineStart, End = _glyphs.Count, Width = x });

        float lineHeight = px * text.LineSpacing;
        float totalHeight = px + lineHeight * (_lines.Count - 1);
        float top = text.Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => rect.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rect.Y + rect.Height - totalHeight,
            _ => rect.Y + (rect.Height - totalHeight) * 0.5f,
        };
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float width = line.Width;
            // Trailing spaces do not count when centring or right-aligning.
            for (int k = line.End - 1; k >= line.Start && _glyphs[k].Codepoint == ' '; k--) width = _glyphs[k].X;
            float left = text.Alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => rect.X,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) * 0.5f,
            };
            float y = top + li * lineHeight;
            for (int k = line.Start; k < line.End; k++)
            {
                var g = _glyphs[k];
                if (g.Codepoint == ' ') continue;
                var at = new Vector2(MathF.Round(left + g.X), MathF.Round(y));
                if (_recorder != null || _counter.CountPixels) NoteGlyph(g.Font, g.Codepoint, at, px, g.Color);
                DrawTextCodepoint(g.Font, g.Codepoint, at, px, g.Color);
            }
        }
    }
}
