namespace Engine.Raylib;

/// <summary>
/// Places rectangles on pages in shelves (rows as tall as their tallest picture), each with a
/// border of <see cref="Padding"/> pixels round it, and opens a new page when one is full. Pictures
/// come one at a time, as the renderer first meets them, so nothing is moved once placed.
/// </summary>
internal sealed class AtlasPacker(int pageWidth, int pageHeight)
{
    public AtlasPacker(int pageSize) : this(pageSize, pageSize) { }

    /// <summary>Pixels of border round each picture: its edge pixels repeated, so smooth sampling at the edge sees what clamping to the edge would.</summary>
    public const int Padding = 2;

    private sealed class Shelf
    {
        public int Page, Y, Height, X;
    }

    private readonly List<Shelf> _shelves = [];
    private readonly List<int> _pageTop = []; // first free row of each page

    public int PageWidth => pageWidth;

    public int PageHeight => pageHeight;

    public int PageCount => _pageTop.Count;

    /// <summary>Rows in use on each page (from the top), for the memory log.</summary>
    public IReadOnlyList<int> PageTops => _pageTop;

    /// <summary>Pixels taken by pictures and their borders, over all pages.</summary>
    public long UsedPixels { get; private set; }

    /// <summary>Pictures that take more than half the page's width or height (with padding) get no place on a page.</summary>
    public bool Fits(int width, int height) => width + 2 * Padding <= pageWidth / 2 && height + 2 * Padding <= pageHeight / 2;

    /// <summary>Where a picture goes: its page and the top-left pixel of the picture itself (inside its border).</summary>
    public (int Page, int X, int Y) Place(int width, int height)
    {
        if (!Fits(width, height)) throw new ArgumentException("A " + width + " x " + height + " picture is too large for a " + pageWidth + " x " + pageHeight + " page.");
        int w = width + 2 * Padding, h = height + 2 * Padding;
        // The shelf that wastes least height among those with room; a shelf much taller than the picture is passed over.
        Shelf? best = null;
        foreach (var s in _shelves)
        {
            if (s.Height < h || s.Height > h + h / 2 + 8 || s.X + w > pageWidth) continue;
            if (best == null || s.Height < best.Height) best = s;
        }
        if (best == null)
        {
            int page = -1;
            for (int p = 0; p < _pageTop.Count; p++)
                if (_pageTop[p] + h <= pageHeight) { page = p; break; }
            if (page < 0)
            {
                _pageTop.Add(0);
                page = _pageTop.Count - 1;
            }
            best = new Shelf { Page = page, Y = _pageTop[page], Height = h };
            _pageTop[page] += h;
            _shelves.Add(best);
        }
        int x = best.X;
        best.X += w;
        UsedPixels += (long)w * h;
        return (best.Page, x + Padding, best.Y + Padding);
    }
}
