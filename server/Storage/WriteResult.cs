namespace SkyHopper.Server.Storage;

public enum WriteStatus
{
    /// <summary>Committed.</summary>
    Written,

    /// <summary>A <see cref="WriteCheck"/> refused a row; nothing was written.</summary>
    Refused,

    /// <summary>The write does not fit the tree (a text key inside a list, a list index past its end); nothing was written.</summary>
    Invalid,
}

public sealed record WriteResult(WriteStatus Status, string? Message = null)
{
    public static readonly WriteResult Written = new(WriteStatus.Written);

    public bool IsWritten => Status == WriteStatus.Written;
}
