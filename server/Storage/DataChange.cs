using System.Text.Json.Nodes;
using SkyHopper.Server.Database;

namespace SkyHopper.Server.Storage;

public enum DataChangeKind
{
    /// <summary>The value at the path was replaced by <see cref="DataChange.Value"/> (null: deleted).</summary>
    Put,

    /// <summary>The children named in <see cref="DataChange.Value"/> (an object) were replaced; null children were deleted.</summary>
    Patch,

    /// <summary>
    /// Changes may have been missed (a store shared by several instances could not read some of them back):
    /// whoever shows a value must read it again. Path is the root, Value null. Streams end, and their readers
    /// reconnect and start from a fresh first value.
    /// </summary>
    Resync,
}

/// <summary>
/// One committed write, as the change streams see it. <see cref="Value"/> is shared by every listener and
/// must not be changed. <see cref="Sequence"/> grows with each commit the store reports.
/// </summary>
public sealed record DataChange(long Sequence, DataChangeKind Kind, DataPath Path, JsonNode? Value);
