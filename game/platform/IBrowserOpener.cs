namespace SkyHopper.Hosting;

/// <summary>
/// Opens an address in the player's browser (the store page, the studio's other games). Answers whether
/// the address was handed to a browser; a refused or malformed address is never opened. Implementations:
/// <see cref="NoBrowserOpener"/>; the desktop opener replaces it.
/// </summary>
public interface IBrowserOpener
{
    string Description { get; }

    bool Open(string address);
}
