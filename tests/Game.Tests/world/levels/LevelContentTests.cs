using SkyHopper.Levels;
using Xunit.Abstractions;

namespace SkyHopper.Tests.World.Levels;

/// <summary>The shipped level parts: they load, they can be climbed, and the pools harden.</summary>
public sealed class LevelContentTests(ITestOutputHelper output)
{
    private static readonly Lazy<LevelLibrary> Library = new(LevelLibrary.LoadDefault);

    [Fact]
    public void EveryPartClimbsIntoEveryOther()
    {
        var report = LevelClimbCheck.Check(Library.Value);
        foreach (var (part, entries) in report.Entries)
            output.WriteLine($"{part}: entries {string.Join("; ", entries)}");
        Assert.True(report.Failures.Count == 0, string.Join(Environment.NewLine, report.Failures));
    }
}
