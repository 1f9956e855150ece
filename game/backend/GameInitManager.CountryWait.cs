using CountryFlags;
using Engine;
using Player;

namespace ZEL.InnerCore;

public sealed partial class GameInitManager
{
    /// <summary>
    /// The country wait of start-up, a routine for the loading screen to run once the game scene may
    /// show and the record has no country: with no network it ends at once; otherwise it asks the studio
    /// web service for the device's country and, when the answer is not empty, stores it with
    /// <see cref="ProgressManager.SetCountry"/> (which rewrites the player's leaderboard rows). The
    /// answer is taken on the main thread, in the frame after the request ends; a failed or empty
    /// answer leaves the record as it was (the lookup has logged why).
    /// </summary>
    /// <param name="isReachable">whether the device reports network reachability, asked once at the start</param>
    public static IEnumerator<Wait> WaitForCountry(Func<bool> isReachable, AllFlagsObject flags)
    {
        ArgumentNullException.ThrowIfNull(isReachable);
        ArgumentNullException.ThrowIfNull(flags);
        if (!isReachable()) yield break;
        var lookup = flags.GetCountryCodeZelAPI();
        yield return Wait.Until(() => lookup.IsCompleted);
        if (!lookup.IsCompletedSuccessfully)
        {
            Log.Error("[GameManager] country lookup failed: " + lookup.Exception?.GetBaseException().Message);
            yield break;
        }
        var code = lookup.Result;
        if (!string.IsNullOrEmpty(code)) ProgressManager.SetCountry(code, true);
    }
}
