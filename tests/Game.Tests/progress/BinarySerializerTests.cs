/*
 * Saves records through BinarySerializer into a temporary folder and checks what comes back,
 * including from files that are damaged, foreign or of another type. Most cases write a real save
 * first, tamper with its bytes on disk and then load it. Damage must read as no save, while an
 * intact save of the wrong type must throw.
 */
using Engine;
using Services.RemoteConfigs;
using ZelStudio.InnerPlayer;
using ZelStudio.Utilities.Serializer;

namespace Game.Tests.Progress;

public sealed class BinarySerializerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-bin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void What_it_saves_it_reads_back_from_the_data_folder_file()
    {
        var s = new BinarySerializer<PlayerData>(_folder);
        Assert.Equal(Path.Combine(_folder, "playerSave.zel"), s.SavePath);
        Assert.False(s.isSaveExist);
        Assert.Null(s.Load());
        var record = new PlayerData("user", 123_456_789_012_345);
        record.AddNewSkin(4);
        // Saved first only to be overwritten: the load below must return the later record.
        s.Save(new PlayerData());
        s.Save(record);
        Assert.True(s.isSaveExist);
        Assert.Equal(record.ToJson(), s.Load()!.ToJson());
        Assert.Equal("ZELB"u8.ToArray(), File.ReadAllBytes(s.SavePath)[..4]);
        s.Delete();
        Assert.False(s.isSaveExist);
        // Deleting again with no file left must not throw.
        s.Delete();
    }

    [Fact]
    public void A_file_of_another_types_data_is_an_error()
    {
        new BinarySerializer<GameData>(_folder).Save(new GameData());
        // Both serializers use the same file name in the folder, so the second one opens the first
        // one's data.
        var e = Assert.Throws<InvalidCastException>(() => new BinarySerializer<PlayerData>(_folder).Load());
        Assert.Contains("GameData", e.Message);
        Assert.True(File.Exists(Path.Combine(_folder, "playerSave.zel")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_damaged_file_reads_as_none_and_is_moved_aside(int cut)
    {
        var s = new BinarySerializer<PlayerData>(_folder);
        s.Save(new PlayerData("u", 1));
        var bytes = File.ReadAllBytes(s.SavePath);
        // 0 gives an empty file, 3 stops inside the four-byte ZELB mark and 9 stops soon after it.
        // −1 keeps the length but replaces the last two bytes with "x}".
        var damaged = cut >= 0 ? bytes[..cut] : [.. bytes[..^2], (byte)'x', (byte)'}'];
        File.WriteAllBytes(s.SavePath, damaged);
        using var log = new LogCapture();
        Assert.Null(s.Load());
        Assert.False(s.isSaveExist);
        Assert.Equal(damaged, File.ReadAllBytes(s.SavePath + ".corrupt"));
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_file_in_a_foreign_format_reads_as_none()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "playerSave.zel");
        File.WriteAllBytes(path, [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]);
        Assert.Null(new BinarySerializer<PlayerData>(_folder).Load());
    }
}
