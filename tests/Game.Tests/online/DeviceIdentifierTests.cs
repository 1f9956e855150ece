/*
 * Checks how the device identifier is created, reloaded, repaired and protected on disk through
 * DeviceIdentifier.LoadOrCreate. Each test works in its own randomly named folder, which Dispose
 * removes afterwards.
 */
using SkyHopper.Hosting;

namespace Game.Tests.Online;

public sealed class DeviceIdentifierTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-device-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may never have been made, as when the permissions test returns early on
        // Windows. The resulting DirectoryNotFoundException is an IOException, so it is swallowed
        // here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void It_is_made_once_as_128_random_bits_kept_for_the_owner_only()
    {
        var first = DeviceIdentifier.LoadOrCreate(_folder);
        // 32 lower-case hex digits at 4 bits each give the 128 bits.
        Assert.Matches("^[0-9a-f]{32}$", first.Value);
        Assert.Equal(first.Value, DeviceIdentifier.LoadOrCreate(_folder).Value);
        string file = Path.Combine(_folder, DeviceIdentifier.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // Neither the printed form nor the digest may contain the raw value.
        Assert.DoesNotContain(first.Value, first.ToString());
        Assert.DoesNotContain(first.Value, first.Digest);

        var elsewhere = DeviceIdentifier.LoadOrCreate(_folder + "-b");
        // This second folder lies beside _folder, not inside it, so Dispose would miss it and the
        // test deletes it itself.
        try { Assert.NotEqual(first.Value, elsewhere.Value); }
        finally { Directory.Delete(_folder + "-b", recursive: true); }
    }

    /// <summary>
    /// The last case has the right length and only hex digits, but in upper case, so it is refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an identifier")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void A_file_that_holds_something_else_is_kept_aside_and_a_new_one_made(string content)
    {
        Directory.CreateDirectory(_folder);
        string file = Path.Combine(_folder, DeviceIdentifier.FileName);
        File.WriteAllText(file, content);
        var id = DeviceIdentifier.LoadOrCreate(_folder);
        Assert.Matches("^[0-9a-f]{32}$", id.Value);
        Assert.Equal(content, File.ReadAllText(file + ".unreadable"));
        Assert.Equal(id.Value, File.ReadAllText(file));
    }

    [Fact]
    public void A_file_made_with_wider_permissions_is_narrowed_to_the_owner()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_folder);
        string file = Path.Combine(_folder, DeviceIdentifier.FileName);
        File.WriteAllText(file, "0123456789abcdef0123456789abcdef");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Narrowing the permissions must keep the identifier: the file's content is valid, so the
        // same value comes back.
        Assert.Equal("0123456789abcdef0123456789abcdef", DeviceIdentifier.LoadOrCreate(_folder).Value);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }
}
