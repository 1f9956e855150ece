namespace Player;

/// <summary>
/// One changed part of the player record, for the cloud mirror: written to users/{UserId}/{FieldName},
/// or users/{UserId}/{FieldName}/{SubFieldName} when a sub-field is given.
/// </summary>
/// <param name="UserId">The record's user id at the time of the change.</param>
/// <param name="FieldName">Top-level key of the part, or a key path with "/".</param>
/// <param name="SubFieldName">A further path element (a list position), or none.</param>
/// <param name="JsonData">The part's new value as JSON text.</param>
public readonly record struct DataPart(string UserId, string FieldName, string? SubFieldName, string JsonData);
