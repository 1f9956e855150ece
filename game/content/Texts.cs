using Engine;

namespace SkyHopper.Content;

/// <summary>
/// The screens' texts by key, from the English text table content/texts/en.json (a flat JSON object a
/// translator edits; see <see cref="TextTable"/>). Keys are stable names ("menu.play"), so a language is
/// one more file with the same keys. A key the table lacks shows as itself, so the gap is seen on screen,
/// and is logged once as an error; a missing table is an error too (every key then shows as itself).
/// The table is read once per process, on first use, and never changes.
/// </summary>
public static class Texts
{
    /// <summary>The language every screen is written in, and the one every other table is checked against.</summary>
    public const string BaseCode = "en";

    private static readonly object Gate = new();
    private static readonly HashSet<string> MissingKeys = new(StringComparer.Ordinal);
    private static TextTable? _table;

    /// <summary>Where the tables are installed: content/texts beside the game.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "texts");

    /// <summary>The English table, loaded on first use.</summary>
    public static TextTable Table
    {
        get
        {
            lock (Gate)
            {
                if (_table != null) return _table;
                _table = TextTable.Load(Folder, BaseCode);
                if (_table.Texts.Count == 0)
                    Log.Error("The text table " + Path.Combine(Folder, BaseCode + ".json") + " is missing or empty; the screens show their text keys.");
                return _table;
            }
        }
    }

    /// <summary>The text of <paramref name="key"/>, or the key itself when the table lacks it.</summary>
    public static string Get(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (Table.TryGet(key, out var text)) return text;
        lock (Gate)
        {
            if (MissingKeys.Add(key)) Log.Error("The text table has no \"" + key + "\"; the screen shows the key.");
        }
        return key;
    }

    /// <summary>Keys asked for that the table does not have, since the process started.</summary>
    public static IReadOnlyCollection<string> Missing
    {
        get
        {
            lock (Gate) return [.. MissingKeys];
        }
    }
}
