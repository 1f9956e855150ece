namespace ZelStudio.PlayerSystem.Firebase;

/// <summary>
/// An e-mail/password credential. The password is the player's id itself, so the credential never
/// prints it: <see cref="ToString"/> names the kind only.
/// </summary>
public sealed class EmailCredential(string email, string password)
{
    public string Email { get; } = email;

    public string Password { get; } = password;

    public override string ToString() => "e-mail credential";
}
