namespace SkyHopper.Hosting;

/// <summary>
/// One change under a listened path: <paramref name="Kind"/> "put" (replace) or "patch" (merge children),
/// the changed path relative to the listened one ("/" for itself) and the new JSON ("null" when removed).
/// </summary>
public sealed record BackendChange(string Kind, string Path, string Json);
