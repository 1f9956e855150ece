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

    /// <summary>
    /// Cuts the text's runs into lines of glyphs (<see cref="_glyphs"/>, <see cref="_lines"/>) at
    /// <paramref name="px"/> pixels: at '\n', and with <c>WordWrap</c> where a line would pass
    /// <paramref name="maxWidth"/>, after its last space or before its last Chinese or Japanese character
    /// that may start a line (<see cref="LineBreaks.CanStartLine"/>), whichever is later. Headless
    /// measurement (<see cref="TextMeasure"/>) follows the same rules.
    /// </summary>
    internal void LayOut(Text text, float px, float maxWidth, Engine.Color baseColor)
    {
        _glyphs.Clear();
        _lines.Clear();
        var runs = text.Runs;
        float x = 0f;
        int lineStart = 0;
        // Where the current line may end (exclusive) and the next one start, as glyph indices; -1 for nowhere yet.
        int breakEnd = -1, breakStart = -1;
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
                    breakEnd = breakStart = -1;
                    continue;
                }
                if (cp == '\r') continue;
                float adv = Advance(font, cp, scale);
                if (LineBreaks.CanStartLine(cp) && _glyphs.Count > lineStart) breakEnd = breakStart = _glyphs.Count;
                if (text.WordWrap && cp != ' ' && x + adv > maxWidth && breakStart > lineStart)
                {
                    // What follows the break point starts the next line.
                    float width = breakEnd < _glyphs.Count ? _glyphs[breakEnd].X : x;
                    _lines.Add(new Line { Start = lineStart, End = breakEnd, Width = width });
                    int first = breakStart;
                    float shift = first < _glyphs.Count ? _glyphs[first].X : x;
                    for (int k = first; k < _glyphs.Count; k++)
                    {
                        var g = _glyphs[k];
                        g.X -= shift;
                        _glyphs[k] = g;
                    }
                    x -= shift;
                    lineStart = first;
                    breakEnd = breakStart = -1;
                }
                _glyphs.Add(new Glyph { Codepoint = cp, X = x, Advance = adv, Font = font, Color = color });
                if (cp == ' ')
                {
                    breakEnd = _glyphs.Count - 1;
                    breakStart = _glyphs.Count;
                }
                x += adv;
            }
        }
        _lines.Add(new Line { Start = lineStart, End = _glyphs.Count, Width = x });
    }

    /// <summary>Lines of the last layout and each one's width without its trailing spaces (for tests).</summary>
    internal List<float> LaidOutLineWidths()
    {
        var widths = new List<float>(_lines.Count);
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float width = line.Width;
            for (int k = line.End - 1; k >= line.Start && _glyphs[k].Codepoint == ' '; k--) width = _glyphs[k].X;
            widths.Add(width);
        }
        return widths;
    }

    /// <summary>Lays the runs out in lines (see <see cref="LayOut"/>), then draws them aligned in the rectangle.</summary>
    private void DrawText(Text text, Rectangle rect)
    {
        var baseColor = text.DrawColor;
        if (baseColor.A <= 0f) return;
        float canvasScale = text.Canvas?.ScaleFactor ?? 1f;
        float px = text.FontSize * canvasScale;
        if (px < 1f) return;
        LayOut(text, px, rect.Width, baseColor);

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
