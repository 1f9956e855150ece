using Engine;
using Player;

namespace SaveCrashChild;

/// <summary>
/// Saves the player record in a tight loop until it is killed: each round raises the coins and the
/// session counter by one and runs the 20 frames after which the progress manager writes the record
/// through the preference store. Starts from whatever record the data folder holds. Prints "ready"
/// once its first save has reached the disk, so the crash test knows saving is under way.
/// Usage: SkyHopper.SaveCrashChild DATA_FOLDER
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: SkyHopper.SaveCrashChild DATA_FOLDER");
            return 2;
        }
        using var rt = new Runtime(new RuntimeOptions { DataFolder = args[0], Random = new SeededRandom(1) });
        var record = ProgressManager.playerData;
        if (record.UserId.Length == 0)
        {
            record.UserId = "crash-user";
            record.UserName = "crash-user";
        }
        bool announced = false;
        while (true)
        {
            ProgressManager.AddCoins(1, false);
            ProgressManager.UpdateSessions();
            rt.RunFrames(ProgressManager.SAVE_CHECK_FRAMES);
            if (!announced)
            {
                // The first save of this run is on disk: every run advances the record at least once.
                rt.Preferences.Flush();
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
