using SkyHopper.Hosting;

namespace ZelStudio.PlayerSystem.Firebase;

/// <summary>
/// The backend's callback answers as tasks for <see cref="FirebaseExtensions"/>: a success completes the
/// task with its result, a failure text faults it with a <see cref="BackendServiceException"/> carrying
/// the text. The answers arrive on the main thread, so the tasks complete there too.
/// </summary>
public static class BackendTasks
{
    public static Task<BackendUser> SignInAnonymously(IBackend backend) =>
        Make<BackendUser>((done, failed) => backend.SignInAnonymously(done, failed));

    public static Task<BackendUser> SignInWithEmail(IBackend backend, EmailCredential credential) =>
        Make<BackendUser>((done, failed) => backend.SignInWithEmail(credential.Email, credential.Password, done, failed));

    public static Task<BackendUser> CreateEmailAccount(IBackend backend, EmailCredential credential) =>
        Make<BackendUser>((done, failed) => backend.CreateEmailAccount(credential.Email, credential.Password, done, failed));

    public static Task<BackendUser> LinkEmail(IBackend backend, EmailCredential credential) =>
        Make<BackendUser>((done, failed) => backend.LinkEmail(credential.Email, credential.Password, done, failed));

    /// <summary>The JSON at the path; the text "null" when nothing is stored there (a result always exists).</summary>
    public static Task<string> Get(IBackend backend, string path, BackendQuery? query = null) =>
        Make<string>((done, failed) => backend.Get(path, query, json => done(json ?? "null"), failed));

    private static Task<T> Make<T>(Action<Action<T>, Action<string>> start)
    {
        var source = new TaskCompletionSource<T>();
        start(result => source.TrySetResult(result), error => source.TrySetException(new BackendServiceException(error)));
        return source.Task;
    }
}

/// <summary>A refusal or failure of the backend service; the message is the service client's text.</summary>
public sealed class BackendServiceException(string message) : Exception(message);
