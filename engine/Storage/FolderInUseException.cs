namespace Engine.Storage;

/// <summary>The data folder is locked by another running copy (see <see cref="DataFolderLock"/>).</summary>
public sealed class FolderInUseException(string message, Exception? inner = null) : FolderException(message, inner);
