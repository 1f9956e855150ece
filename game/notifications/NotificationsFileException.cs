namespace ZEL.Services.Internal;

/// <summary>The notifications file is short or holds invalid data; nothing of it was returned.</summary>
public sealed class NotificationsFileException : IOException
{
    public NotificationsFileException(string message) : base(message) { }

    public NotificationsFileException(string message, Exception inner) : base(message, inner) { }
}
