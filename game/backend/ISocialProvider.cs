namespace CustomSocialProviders;

/// <summary>
/// A sign-in to the device's games platform that supplies the player's platform id and name. Ready once
/// the platform has answered, signed in or not.
/// </summary>
public abstract class ISocialProvider
{
    // The 32 characters an e-mail's local part must not carry, in the table's order.
    private const string NotForEmail = ":-_[]()./\\{}\t\n$#@!%^&'\"+*~`=?|,;";

    public abstract bool IsReady();

    public abstract string? RetrieveSocialUserId();

    public abstract string? RetrieveSocialUserName();

    /// <summary>The id with each character unfit for an e-mail's local part replaced by the digit 1; same length.</summary>
    public static string GenerateGoodIfFromGivenForEmail(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return string.Create(id.Length, id, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++) span[i] = NotForEmail.Contains(source[i]) ? '1' : source[i];
        });
    }
}
