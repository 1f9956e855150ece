namespace ZelStudio.Utilities.Serializer;

/// <summary>Keeps one whole object of type T on the device.</summary>
public interface IDataSerializer<T> where T : class
{
    /// <summary>The preference-store key or file name.</summary>
    string SaveName { get; }

    /// <summary>Something is stored under <see cref="SaveName"/>.</summary>
    bool isSaveExist { get; }

    /// <summary>Replaces the stored value.</summary>
    void Save(T data);

    /// <summary>The stored value; none when nothing is stored or it cannot be read.</summary>
    T? Load();

    /// <summary>Removes the stored value, if any.</summary>
    void Delete();
}

/// <summary>A stored object that can say whether it is whole after being read (no missing parts).</summary>
public interface ICheckedRecord
{
    /// <summary>None when the object is usable; otherwise what is wrong with it.</summary>
    string? FindProblem();
}

/// <summary>
/// A stored object whose values have ranges (no negative balance, known indices). Read from outside
/// (a device save, the cloud), it is brought into range before use.
/// </summary>
public interface IRangedRecord
{
    /// <summary>Clamps every value into its range; answers what was changed, or none when all were in range.</summary>
    string? BringIntoRange();
}
