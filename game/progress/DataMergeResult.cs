namespace Player;

/// <summary>What merging a cloud record did.</summary>
public enum DataMergeResult
{
    /// <summary>The cloud text was empty; nothing changed.</summary>
    EmptyData = 0,
    /// <summary>Same user, the local record is newer; nothing changed.</summary>
    LocalDataNewest = 1,
    /// <summary>Same user, the cloud record is as new or newer; its fields replaced the local ones.</summary>
    CloudDataNewest = 2,
    /// <summary>Another user's record; its fields replaced the local ones.</summary>
    UserIDMismatch = 3,
}
