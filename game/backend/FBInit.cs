using Engine;
using SkyHopper.Hosting;

namespace ZEL.Services;

/// <summary>A scene component that initialises the social network's layer when first started.</summary>
public sealed class FBInit : Behaviour
{
    /// <summary>The layer to initialise; the desktop's when the scene sets none.</summary>
    public ISocialNetwork network = new DesktopSocialNetwork();

    protected override void Start()
    {
        if (!network.IsInitialized) network.Init();
    }
}
