/*
 * Pins the strings the sign-in code makes: the status text of each listed state, an id made fit
 * for an email, the guest name and the email credential. Each test calls the method directly,
 * without a server or a running game, and the class has no fields for the tests to share.
 */
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

public sealed class LoginStatusTextTests
{
    /// <summary>
    /// The guest states share one text, as do the two service states; None and Complete show
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(LoginStatus.None, "")]
    [InlineData(LoginStatus.Loading, "Loading...")]
    [InlineData(LoginStatus.NeedToSignIn, "Sign In:")]
    [InlineData(LoginStatus.SignInAsGuest, "Sign In as a Guest...")]
    [InlineData(LoginStatus.LinkingGuest, "Sign In as a Guest...")]
    [InlineData(LoginStatus.SignInByServices, "Sign In via Facebook...")]
    [InlineData(LoginStatus.LinkingServices, "Sign In via Facebook...")]
    [InlineData(LoginStatus.LoadingSaveData, "Loading Save Data...")]
    [InlineData(LoginStatus.Complete, "")]
    public void Each_sign_in_state_has_its_status_text(LoginStatus status, string text) =>
        Assert.Equal(text, GameInitManager.CheckLoginStatus(status));

    /// <summary>
    /// Each unfit character is replaced one for one, so the length stays the same: in "g:12.34_x"
    /// the colon, the dot and the underscore each become 1, giving "g1121341x". Letters keep their
    /// case.
    /// </summary>
    [Theory]
    [InlineData("g:12.34_x", "g1121341x")]
    [InlineData("abcXYZ0123", "abcXYZ0123")]
    [InlineData("a-b[c](d)/e\\f{g}h\ti\nj$k#l@m!n%o^p&q'r\"s+t*u~v`w=x?y|z,;", "a1b1c11d11e1f1g1h1i1j1k1l1m1n1o1p1q1r1s1t1u1v1w1x1y1z11")]
    public void Characters_unfit_for_an_email_become_the_digit_1(string id, string expected)
    {
        string made = CustomSocialProviders.ISocialProvider.GenerateGoodIfFromGivenForEmail(id);
        Assert.Equal(expected, made);
        Assert.Equal(id.Length, made.Length);
    }

    [Theory]
    [InlineData("0123456789abcdef", "Guest_a06e45")]
    [InlineData("abc", "Guest_83da47")]
    [InlineData("00112233445566778899aabbccddeeff", "Guest_ded6d8")]
    public void The_guest_name_is_six_digits_of_a_digest_of_the_id_never_its_characters(string id, string expected)
    {
        string name = FirebaseAuthentication.GetGuestName(id);
        Assert.Equal(expected, name);
        // Index 6 skips the "Guest_" prefix, leaving the digits; Math.Min keeps the slice in range
        // for an id shorter than three characters.
        Assert.DoesNotContain(id[..Math.Min(3, id.Length)], name[6..], StringComparison.Ordinal);
    }

    [Fact]
    public void Guest_names_of_many_ids_leak_nothing_of_them()
    {
        // Over many random ids, a name's six digits match the id's own first six no more than chance would.
        var random = new Random(3);
        // The fixed seed repeats the same ids on each run, so the count below does not vary by
        // chance between runs.
        int sharedFirst = 0;
        for (int i = 0; i < 2000; i++)
        {
            var bytes = new byte[16];
            random.NextBytes(bytes);
            string id = Convert.ToHexStringLower(bytes);
            string name = FirebaseAuthentication.GetGuestName(id);
            Assert.Matches("^Guest_[0-9a-f]{6}$", name);
            // A second call with the same id must give the same name, so a player's guest name
            // stays stable.
            Assert.Equal(name, FirebaseAuthentication.GetGuestName(id));
            if (name[6] == id[0]) sharedFirst++;
        }
        // 2000 / 16 = 125 expected matches; the range is wide enough for random spread, while a
        // name that copied the id's first digit would score 2000.
        Assert.InRange(sharedFirst, 60, 200);   // 1 in 16 by chance: about 125
    }

    [Fact]
    public void A_credential_has_the_id_lower_cased_before_the_suffix_and_the_id_itself_as_password()
    {
        var auth = new FirebaseAuthentication("@players.example", new SkyHopper.Hosting.OfflineBackend(new Engine.MainThreadQueue()), null!, () => false);
        var credential = auth.GetCredential("AbC123");
        Assert.Equal("abc123@players.example", credential.Email);
        Assert.Equal("AbC123", credential.Password);
        // The id in its own case is the password, so the credential's text must not show it.
        Assert.DoesNotContain("AbC123", credential.ToString());
    }
}
