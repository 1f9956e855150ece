namespace Engine;

/// <summary>
/// A JSON text could not be read, or an object could not be written as JSON. The message says where
/// (field path, line and byte position when the text itself is malformed) and why.
/// </summary>
public sealed class JsonDataException : FormatException
{
    public JsonDataException(string message) : base(message) { }

    public JsonDataException(string message, Exception inner) : base(message, inner) { }
}
