namespace SkyHopper.Hosting;

/// <summary>A signed-in backend account. <paramref name="Email"/> is none for an anonymous account.</summary>
public sealed record BackendUser(string UserId, string? Email, string? DisplayName)
{
    public bool IsAnonymous => Email == null;
}
