/// <summary>Kind of a platform; the value indexes <see cref="Platform.allTag"/> and the visual arrays of <see cref="PlatformStuffHolder"/>.</summary>
public enum platformType
{
    /// <summary>Plain; also the kind of a break-after-jump platform (tag "DestroyAfterJumpPlatform").</summary>
    casual = 0,
    superJump = 1,
    timePlatform = 2,
    Destroy = 3,
}
