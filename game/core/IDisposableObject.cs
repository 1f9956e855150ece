/// <summary>
/// A validity token handed to waiting routines. A routine keeps the token it was started with and
/// checks <see cref="IsValid"/> after each wait; disposing the token cancels every routine holding it.
/// </summary>
public class IDisposableObject : IDisposable
{
    public bool _valid = true;

    public void Dispose()
    {
        _valid = false;
        GC.SuppressFinalize(this);
    }

    /// <summary>True only when a token is given and has not been disposed.</summary>
    public static bool IsValid(IDisposableObject? refToCheck) => refToCheck != null && refToCheck._valid;
}
