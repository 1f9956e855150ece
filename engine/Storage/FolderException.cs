namespace Engine.Storage;

/// <summary>
/// A folder the game needs (its data folder, an output folder) cannot be made or used. The message is
/// one line for the player: which path, and why.
/// </summary>
public class FolderException(string message, Exception? inner = null) : IOException(message, inner);
