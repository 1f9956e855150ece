/*
 * Checks that closing the game saves changes the periodic check has not reached yet, and that a
 * close without changes requests no save.
 */
using Player;

namespace Game.Tests.Progress;

public sealed class QuitSaveTests : IDisposable
{
    private readonly ProgressTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Covers a close right after the change, one within the window and one a frame before the
    /// window's full length.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(ProgressManager.SAVE_CHECK_FRAMES - 1)]
    public void Changes_inside_the_last_save_window_are_saved_when_the_game_closes(int framesAfterChange)
    {
        _ = ProgressManager.playerData;
        // Completes a window first, so that fewer than SAVE_CHECK_FRAMES frames after the change
        // cannot reach the next periodic check.
        _world.RunSaveWindow();
        ProgressManager.AddCoins(5, false);
        ProgressManager.UpdateSessions();
        _world.Runtime.RunFrames(framesAfterChange);
        _world.Restart();
        Assert.Equal(15, ProgressManager.playerData.Currencies.Coins);
        Assert.Equal(1, ProgressManager.playerData.Sessions);
    }

    [Fact]
    public void A_close_with_nothing_changed_writes_nothing()
    {
        _ = ProgressManager.playerData;
        _world.RunSaveWindow();
        int writes = _world.Store.SavesRequested;
        _world.Runtime.Shutdown();
        Assert.Equal(writes, _world.Store.SavesRequested);
    }
}
