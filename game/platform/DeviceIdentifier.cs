using System.Security.Cryptography;
using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// This installation's unique identifier: 128 random bits as 32 lower-case hex digits, made once and
/// kept in the data folder's "device-id" file, readable and writable by the owner only. It is also the
/// password of the player's account (the sign-in builds the credential from it), so it is never logged,
/// shown or sent anywhere but the sign-in call; <see cref="ToString"/> does not give it away either.
/// A file that holds anything else is kept aside as "device-id.unreadable" (the old account can still be
/// recovered from it) and a new identifier is made, with a warning that says so.
/// </summary>
public sealed class DeviceIdentifier
{
    public const string FileName = "device-id";
    private const int HexLength = 32;

    private DeviceIdentifier(string value) => Value = value;

    /// <summary>The identifier itself. Only the sign-in may read it.</summary>
    public string Value { get; }

    /// <summary>A digest that names the installation without giving the identifier away (remote-configuration client id).</summary>
    public string Digest => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("skyhopper-installation:" + Value)));

    public override string ToString() => "device identifier (hidden)";

    /// <summary>Reads the folder's identifier, making it the first time.</summary>
    /// <exception cref="IOException">The file can be neither read nor made.</exception>
    public static DeviceIdentifier LoadOrCreate(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            string text = File.ReadAllText(path).Trim();
            if (IsWellFormed(text))
            {
                RestrictToOwner(path);
                return new DeviceIdentifier(text);
            }
            string aside = path + ".unreadable";
            File.Move(path, aside, overwrite: true);
            Log.Warning("The device identifier file was not readable; it is kept aside as " + aside + " and a new identifier is made.");
        }
        string made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(HexLength / 2));
        Directory.CreateDirectory(dataFolder);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var stream = new FileStream(path, options);
            using var writer = new StreamWriter(stream);
            writer.Write(made);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another game process on this folder made it first: use that one.
            return LoadOrCreate(dataFolder);
        }
        return new DeviceIdentifier(made);
    }

    private static bool IsWellFormed(string text)
    {
        if (text.Length != HexLength) return false;
        foreach (char c in text) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != ownerOnly) File.SetUnixFileMode(path, ownerOnly);
    }
}
