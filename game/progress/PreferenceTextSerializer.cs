using Engine;
using Engine.Storage;

namespace ZelStudio.Utilities.Serializer;

/// <summary>
/// Keeps an object as JSON text under one key of the preference store and asks the store to write
/// the file at once (the store takes a snapshot here and writes it atomically in the background, in
/// order). A stored text that is not a readable T loads as none; the unreadable text is first copied
/// to the key <see cref="SaveName"/> + ".corrupt", so the next save cannot destroy it, and one warning
/// is logged for it.
/// </summary>
public abstract class PreferenceTextSerializer<T> : IDataSerializer<T> where T : class, new()
{
    private readonly PreferenceStore? _store;

    /// <param name="store">The store to use; none means the current engine run's store at each call.</param>
    protected PreferenceTextSerializer(PreferenceStore? store) => _store = store;

    public abstract string SaveName { get; }

    /// <summary>Where an unreadable stored text is kept (the newest; older ones under CorruptKey + ".2" and ".3").</summary>
    public string CorruptKey => SaveName + ".corrupt";

    /// <summary>Unreadable texts kept, newest first: a second one never replaces the first.</summary>
    public const int CorruptCopiesKept = 3;

    private PreferenceStore Store => _store ?? Runtime.Current.Preferences;

    public bool isSaveExist => Store.HasKey(SaveName);

    public void Save(T data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var store = Store;
        store.SetString(SaveName, JsonUtility.ToJson(data));
        store.Save();
    }

    public T? Load()
    {
        var store = Store;
        if (!store.HasKey(SaveName)) return null;
        var text = store.GetString(SaveName);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var value = JsonUtility.FromJson<T>(text);
            if (value is ICheckedRecord checkedRecord && checkedRecord.FindProblem() is { } problem)
                throw new JsonDataException(problem);
            // Values out of their range are mended, and the text as it was is kept like an unreadable one.
            if (value is IRangedRecord ranged && ranged.BringIntoRange() is { } fixes)
                KeepAside(store, text, "The stored \"" + SaveName + "\" had values out of range (" + fixes +
                                       "); they were brought into range and the original text was kept under \"" + CorruptKey + "\".");
            return value;
        }
        catch (JsonDataException e)
        {
            KeepUnreadable(store, text, e.Message);
            return null;
        }
    }

    public void Delete()
    {
        var store = Store;
        if (!store.HasKey(SaveName)) return;
        store.DeleteKey(SaveName);
        store.Save();
    }

    private void KeepUnreadable(PreferenceStore store, string text, string reason) =>
        KeepAside(store, text, "The stored \"" + SaveName + "\" is not a readable " + typeof(T).Name + " (" + reason +
                               "); it was kept under \"" + CorruptKey + "\" and is treated as no record.");

    private void KeepAside(PreferenceStore store, string text, string warning)
    {
        // The same text seen again (a second load, a restart before any save) is already kept and reported.
        if (store.HasKey(CorruptKey) && store.GetString(CorruptKey) == text) return;
        // Older kept texts move down one place ("….corrupt.2", "….corrupt.3"); the oldest beyond those goes.
        for (int i = CorruptCopiesKept; i >= 2; i--)
        {
            var from = i == 2 ? CorruptKey : CorruptKey + "." + (i - 1);
            if (store.HasKey(from)) store.SetString(CorruptKey + "." + i, store.GetString(from));
        }
        store.SetString(CorruptKey, text);
        store.Save();
        Log.Warning(warning);
    }
}
