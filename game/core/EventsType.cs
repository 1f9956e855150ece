/// <summary>
/// The kinds of message on the event bus. Each member's payload is fixed (its name ends with the
/// payload's type names where it has one); the numeric values are stable.
/// </summary>
public enum EventsType
{
    /// <summary>int: change of the coin balance (applied by the HUD coin counter).</summary>
    AddCoinInt = 0,
    /// <summary>int score (a row index), int level (always 0).</summary>
    ChangeScoreIntInt = 1,
    SuperJump = 2,
    FlyBoost = 3,
    LoadLevelPart = 4,
    /// <summary>int lane, int row of a timed platform that broke.</summary>
    TimePlatformDestroyIntInt = 5,
    /// <summary>int: change of the food meter.</summary>
    AddFoodInt = 6,
    PlayerShake = 7,
    /// <summary>Transform of the super-jump platform landed on.</summary>
    SuperJumpEffectTransform = 8,
    /// <summary>float: the camera's new smoothing factor.</summary>
    CameraSmoothFloat = 9,
    ShieldStateBool = 10,
    MagnetStateBool = 11,
    /// <summary>The scene object of a pickup that is going away.</summary>
    RemoveFromMagnetListGameobject = 12,
    StartGame = 13,
    EndGame = 14,
    ResumeGameFromAds = 15,
    GetCoinFromAds = 16,
    OpenScoreUI = 17,
    ChangeSkin = 18,
}
