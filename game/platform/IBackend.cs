namespace SkyHopper.Hosting;

/// <summary>
/// The game's online backend: identity (anonymous and e-mail accounts, linking, sign-out) and the realtime
/// JSON-tree database ("users/{id}", "leaderboard/{id}", "config"). Paths are relative to the tree's root,
/// without a leading slash or ".json". Every answer comes back later on the main thread, through the
/// runtime's <see cref="Engine.MainThreadQueue"/>, never inside the call; failures are texts, not
/// exceptions. Implementations: <see cref="OfflineBackend"/> (no backend); the HTTP client of the game's
/// own server (embedded on a loopback port, or a remote one) replaces it.
/// </summary>
public interface IBackend
{
    /// <summary>One line for the log and the settings screen: "no backend configured", or where the backend is.</summary>
    string Description { get; }

    /// <summary>A backend is configured; false means every call fails with <see cref="Description"/>.</summary>
    bool IsConfigured { get; }

    /// <summary>The signed-in user, or none.</summary>
    BackendUser? User { get; }

    void SignInAnonymously(Action<BackendUser> signedIn, Action<string> failed);

    void SignInWithEmail(string email, string password, Action<BackendUser> signedIn, Action<string> failed);

    void CreateEmailAccount(string email, string password, Action<BackendUser> signedIn, Action<string> failed);

    /// <summary>Gives the signed-in anonymous account an e-mail credential; the user id stays.</summary>
    void LinkEmail(string email, string password, Action<BackendUser> linked, Action<string> failed);

    /// <summary>Forgets the signed-in user at once; nothing is called back.</summary>
    void SignOut();

    /// <summary>Reads the JSON at <paramref name="path"/> (none when nothing is stored there), optionally ordered and limited.</summary>
    void Get(string path, BackendQuery? query, Action<string?> done, Action<string> failed);

    /// <summary>Replaces the JSON at <paramref name="path"/>.</summary>
    void Put(string path, string json, Action done, Action<string> failed);

    /// <summary>Merges the children of the JSON object <paramref name="json"/> into <paramref name="path"/>.</summary>
    void Patch(string path, string json, Action done, Action<string> failed);

    void Delete(string path, Action done, Action<string> failed);

    /// <summary>
    /// Streams the changes under <paramref name="path"/> until the answer is disposed; each change (and a
    /// broken stream) is reported on the main thread.
    /// </summary>
    IDisposable Listen(string path, Action<BackendChange> changed, Action<string> failed) => Listen(path, null, changed, failed);

    /// <summary>
    /// Streams <paramref name="path"/>, or with an ordered, limited <paramref name="query"/> (order, bounds,
    /// first or last N; not shallow) the query's answer: each change is then a "put" at "/" of the whole new
    /// answer, the first one on each connection too. Reported on the main thread until the answer is disposed.
    /// </summary>
    IDisposable Listen(string path, BackendQuery? query, Action<BackendChange> changed, Action<string> failed);
}
