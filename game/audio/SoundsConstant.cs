/// <summary>The game's sound table: one entry per sound, in this order.</summary>
public static class SoundsConstant
{
    /// <summary>
    /// The value alone picks the entry of allSounds, so Coin = 3 plays the fourth definition;
    /// renumber only together with the list in SoundTemplates.CreateDefinitions.
    /// </summary>
    public enum SoundIds
    {
        Back = 0,
        Jump = 1,
        SuperJump = 2,
        Coin = 3,
        Ketchup = 4,
        Broccoli = 5,
        Salmon = 6,
        DestroyPlatform = 7,
        TimePlaatform = 8,
        FlyBoost = 9,
        MagnetActivation = 10,
        ShieldActivate = 11,
        ShieldDeactivate = 12,
        MagnetWhenActivated = 13,
        WhenPressToCatInMainMenu = 14,
        CollectCoinFromAds = 15,
        SadMeow = 16,
        ManMeow = 17,
        buttonClick = 18,
        settingsToggle = 19,
        closeButton = 20,
        /// <summary>
        /// A member 22 would need a 23rd definition, or playing it only logs an error.
        /// </summary>
        tryBuySkin = 21,
    }
}
