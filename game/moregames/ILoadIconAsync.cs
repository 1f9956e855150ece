using CountryFlags;
using Engine;
using Engine.UI;

namespace ZEL.Tools.MoreGames;

/// <summary>
/// An icon loader: pictures selected by the values of an enumeration (<see cref="NameOfEnum"/>), found by
/// a chunked parallel search of <see cref="currentlyUsedSprites"/> and remembered per value. The list's
/// placeholder entry is its first (<see cref="isEmptyStateFirst"/>) or its last; it never counts as found.
/// </summary>
public sealed class ILoadIconAsync
{
    public const int ItemsPerChunk = 20;

    private readonly object _gate = new();

    public string NameOfEnum = "";
    public List<SpritesForGame> currentlyUsedSprites = [];

    /// <summary>Finds a picture by its name in the atlas; none when the atlas has no such picture.</summary>
    public Func<string, Sprite?>? atlasSprites;

    public bool isEmptyStateFirst = true;
    public Dictionary<int, int> BakedSearch = [];
    public List<BakingImageSearch> m_BakedSearcing = [];

    public void FillBakedSearch()
    {
        lock (_gate)
        {
            foreach (var pair in m_BakedSearcing) BakedSearch.TryAdd(pair.enumAsInt, pair.result);
        }
    }

    /// <summary>Whether a found index counts: not the placeholder entry, and not "none" (-1).</summary>
    public bool CHeckIfValid(int index) =>
        isEmptyStateFirst ? index != 0 && index != -1 : index != -1 && index != currentlyUsedSprites.Count - 1;

    /// <summary>
    /// Shows the picture of value <paramref name="forEnum"/> in <paramref name="image"/>. A negative value
    /// does nothing. The widget is set on the main thread, and only if it still exists.
    /// </summary>
    public async Task GetSprite(int forEnum, Image? image)
    {
        if (forEnum < 0) return;
        bool empty;
        lock (_gate) empty = BakedSearch.Count == 0;
        if (empty) FillBakedSearch();
        int index;
        bool known;
        lock (_gate) known = BakedSearch.TryGetValue(forEnum, out index);
        if (!known)
        {
            var sprites = currentlyUsedSprites;
            // Searched as int? so that "no chunk found one" is null, not the type's default 0 (a real index
            // when the placeholder is last).
            int? hit = await AsyncFilterListAndFind.getResultFromThreads<SpritesForGame, int?>(sprites, (from, to, list) => () =>
            {
                for (int i = from; i < to; i++) if (list[i].spriteEnum == forEnum) return i;
                return -1;
            }, i => i is { } index && CHeckIfValid(index), ItemsPerChunk).ConfigureAwait(false);
            int found = hit ?? -1;
            lock (_gate)
            {
                if (!BakedSearch.TryAdd(forEnum, found)) index = BakedSearch[forEnum];
                else index = found;
            }
        }
        if (index == -1 || image == null) return;
        var name = currentlyUsedSprites[index].spriteName;
        void Show()
        {
            if (SceneObject.IsGone(image.SceneObject)) return;
            var sprite = atlasSprites?.Invoke(name);
            if (sprite != null) image.Sprite = sprite;
        }
        if (image.SceneObject.Runtime is { } runtime) runtime.MainThread.Post(Show);
        else Show();
    }
}
