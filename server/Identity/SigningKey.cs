using System.Security.Cryptography;

namespace SkyHopper.Server.Identity;

/// <summary>
/// The key that signs ID tokens (HMAC-SHA256). From the setting Server:Identity:SigningKey (base64, at least
/// 32 bytes) when given; else generated once into the data folder, readable by its owner only. The key is
/// never written to a log.
/// </summary>
public static class SigningKey
{
    public const string FileName = "identity-signing.key";
    public const int MinimumBytes = 32;

    /// <exception cref="OptionsException">The setting is not base64 of at least 32 bytes, or the key file is unusable.</exception>
    public static byte[] Load(string? setting, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            byte[] key;
            try { key = Convert.FromBase64String(setting.Trim()); }
            catch (FormatException) { throw new OptionsException("The signing key setting (Server:Identity:SigningKey) is not base64."); }
            if (key.Length < MinimumBytes) throw new OptionsException("The signing key setting (Server:Identity:SigningKey) must hold at least " + MinimumBytes + " bytes.");
            return key;
        }

        string path = Path.Combine(dataDir, FileName);
        if (File.Exists(path)) return ReadFile(path);
        var fresh = RandomNumberGenerator.GetBytes(MinimumBytes * 2);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(path, options))
            {
                stream.Write(fresh);
                stream.Flush(flushToDisk: true);
            }
            return fresh;
        }
        catch (IOException) when (File.Exists(path))
        {
            return ReadFile(path); // another instance on this folder made it first
        }
    }

    private static byte[] ReadFile(string path)
    {
        var key = File.ReadAllBytes(path);
        if (key.Length < MinimumBytes) throw new OptionsException("The signing key file " + path + " is shorter than " + MinimumBytes + " bytes; remove it to make a new one (every signed-in player then signs in again).");
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return key;
    }
}
