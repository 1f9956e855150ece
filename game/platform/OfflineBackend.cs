using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// No backend: every call fails with "no backend configured" on the next frame, nobody is signed in,
/// nothing is stored or sent. The game's offline paths run on these answers (`--offline`, and every run
/// until the backend client lands).
/// </summary>
public sealed class OfflineBackend(MainThreadQueue mainThread) : IBackend
{
    public const string NotConfigured = "no backend configured";

    public string Description => NotConfigured;
    public bool IsConfigured => false;
    public BackendUser? User => null;

    public void SignInAnonymously(Action<BackendUser> signedIn, Action<string> failed) => Fail(failed);
    public void SignInWithEmail(string email, string password, Action<BackendUser> signedIn, Action<string> failed) => Fail(failed);
    public void CreateEmailAccount(string email, string password, Action<BackendUser> signedIn, Action<string> failed) => Fail(failed);
    public void LinkEmail(string email, string password, Action<BackendUser> linked, Action<string> failed) => Fail(failed);
    public void SignOut() { }
    public void Get(string path, BackendQuery? query, Action<string?> done, Action<string> failed) => Fail(failed);
    public void Put(string path, string json, Action done, Action<string> failed) => Fail(failed);
    public void Patch(string path, string json, Action done, Action<string> failed) => Fail(failed);
    public void Delete(string path, Action done, Action<string> failed) => Fail(failed);

    public IDisposable Listen(string path, BackendQuery? query, Action<BackendChange> changed, Action<string> failed)
    {
        Fail(failed);
        return NoSubscription.Instance;
    }

    private void Fail(Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(failed);
        mainThread.Post(() => failed(NotConfigured));
    }

    private sealed class NoSubscription : IDisposable
    {
        public static readonly NoSubscription Instance = new();
        public void Dispose() { }
    }
}
