/*
 * Checks which log lines a LogCapture receives, by writing through the static Log and reading the
 * capture's Lines. Separate threads and tasks show that a capture belongs to the flow that made
 * it, and nested captures show that each keeps its own level and lifetime. Lines stay readable
 * after a capture is disposed.
 */
namespace Engine.Tests.Core;

/// <summary>Log captures hear the lines of their own flow only, at their own level.</summary>
public class LogListenTests
{
    [Fact]
    public void A_capture_hears_its_own_flow_and_not_work_running_beside_it()
    {
        using var go = new ManualResetEventSlim();
        // Written by the other thread and read only after Join, which makes the result visible
        // here.
        string[] heardThere = [];
        // Started before the capture: a flow of its own from then on, as another test's is.
        var other = new Thread(() =>
        {
            using var theirs = new LogCapture();
            go.Wait();
            Log.Info("from the other thread");
            heardThere = theirs.Lines.Select(l => l.Message).ToArray();
        });
        other.Start();
        using var mine = new LogCapture();
        // Released only once this flow's capture exists, so both captures are listening when the
        // other thread writes.
        go.Set();
        other.Join();
        Log.Info("from this flow");
        Assert.Equal(["from this flow"], mine.Lines.Select(l => l.Message));
        Assert.Equal(["from the other thread"], heardThere);
    }

    [Fact]
    public async Task Work_started_from_the_flow_is_heard_by_its_captures()
    {
        using var log = new LogCapture();
        await Task.Run(() => Log.Warning("from a task"));
        Assert.Equal([(LogLevel.Warning, "from a task")], log.Lines);
    }

    [Theory]
    [InlineData(LogLevel.Debug, new[] { "d", "i", "w", "e" })]
    [InlineData(LogLevel.Info, new[] { "i", "w", "e" })]
    [InlineData(LogLevel.Error, new[] { "e" })]
    public void A_capture_hears_from_its_own_level_up_whatever_the_process_level(LogLevel minimum, string[] expected)
    {
        Assert.Equal(LogLevel.Info, Log.MinimumLevel); // the process's level: debug lines go nowhere by themselves
        Assert.False(Log.IsEnabled(LogLevel.Debug));
        using var log = new LogCapture(minimum);
        // A capture that wants debug lines turns the level on for its flow, although the process
        // level stays at Info.
        Assert.Equal(minimum == LogLevel.Debug, Log.IsEnabled(LogLevel.Debug));
        Log.Debug("d");
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Assert.Equal(expected, log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Captures_disposed_out_of_order_stop_hearing_and_leave_the_others_listening()
    {
        var outer = new LogCapture();
        var middle = new LogCapture(LogLevel.Debug);
        var inner = new LogCapture();
        middle.Dispose();
        // Only the middle capture asked for debug lines; with it gone, none of the three may hear
        // this.
        Log.Debug("quiet");
        Log.Info("one");
        outer.Dispose();
        Log.Info("two");
        inner.Dispose();
        Log.Info("three");
        Assert.Equal(["one"], outer.Lines.Select(l => l.Message));
        Assert.Empty(middle.Lines);
        // The inner capture outlives the outer one, so it alone hears "two".
        Assert.Equal(["one", "two"], inner.Lines.Select(l => l.Message));
        Assert.False(Log.IsEnabled(LogLevel.Debug));
    }
}
