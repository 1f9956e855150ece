using System.Text.Json.Nodes;
using SkyHopper.Server.Database;

namespace SkyHopper.Server.Storage;

/// <summary>
/// The JSON tree. A value is a JSON object, list, text, number or boolean; "no value" is null. Stored
/// values are normalised (<see cref="JsonTree.Normalize"/>): members that are null and objects left empty
/// are dropped, so writing null or {} deletes, and deleting the last child of an object deletes the object.
/// Lists are kept as lists; their elements are reached with the index as the key ("0", "1", ...).
/// </summary>
public interface ITreeStore
{
    /// <summary>The value at <paramref name="path"/>, or null when there is none. The caller owns the node.</summary>
    Task<JsonNode?> GetAsync(DataPath path, CancellationToken cancellationToken);

    /// <summary>
    /// Replaces the value at <paramref name="path"/> (null deletes it). Objects on the way that do not exist
    /// are created; a text, number or boolean on the way is replaced by an object.
    /// <paramref name="check"/> sees each changed row before the commit and can refuse the whole write.
    /// On success, one <see cref="DataChange"/> of kind <see cref="DataChangeKind.Put"/> is published.
    /// </summary>
    Task<WriteResult> SetAsync(DataPath path, JsonNode? value, WriteCheck? check, CancellationToken cancellationToken);

    /// <summary>
    /// Replaces each listed child of <paramref name="path"/> (a null child is deleted), leaving the other
    /// children alone, in one transaction. Publishes one change of kind <see cref="DataChangeKind.Patch"/>
    /// whose value is the (normalised) children given, with null for a deleted child.
    /// </summary>
    Task<WriteResult> UpdateAsync(DataPath path, IReadOnlyDictionary<string, JsonNode?> children, WriteCheck? check, CancellationToken cancellationToken);

    /// <summary>
    /// The children of <paramref name="path"/> ordered and cut as <paramref name="query"/> says, in order.
    /// The caller has checked that the ordering key is declared (or is "$key").
    /// </summary>
    Task<IReadOnlyList<KeyValuePair<string, JsonNode>>> QueryAsync(DataPath path, ChildQuery query, CancellationToken cancellationToken);

    /// <summary>
    /// Calls <paramref name="listener"/> after each committed write, in commit order, from any thread.
    /// The listener must return quickly (hand the change to a queue); disposing the answer unsubscribes.
    /// </summary>
    IDisposable SubscribeChanges(Action<DataChange> listener);
}

/// <summary>
/// Sees one row of a write before it is committed: <paramref name="rowPath"/> is the row (a child of a
/// top-level key, or a top-level key holding a plain value or a list), <paramref name="after"/> the row's
/// whole new value. Rows the write deletes are not shown. Answers null to let the write go on, or the
/// reason to refuse it (then nothing of the write is kept).
/// </summary>
public delegate string? WriteCheck(DataPath rowPath, JsonNode? after);
