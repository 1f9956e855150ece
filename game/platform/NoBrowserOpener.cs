using Engine;

namespace SkyHopper.Hosting;

/// <summary>No browser: nothing is opened; each request is logged so a player's press is not lost silently.</summary>
public sealed class NoBrowserOpener : IBrowserOpener
{
    public string Description => "no browser opener configured";

    public bool Open(string address)
    {
        Log.Info("[Browser] not opening " + address + ": " + Description);
        return false;
    }
}
