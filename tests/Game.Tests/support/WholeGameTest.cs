using Engine.UI;
using SkyHopper.Hosting;

namespace SkyHopper.Tests;

/// <summary>
/// A test class that plays a whole headless game in a data folder of its own (one per test, since xUnit
/// makes the class anew for each), with a player's presses; the game and its folder go when the test ends.
/// </summary>
public abstract class WholeGameTest(string name) : IDisposable
{
    protected readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-" + name + "-" + Guid.NewGuid().ToString("N"));
    protected HeadlessRunner? _runner;

    public virtual void Dispose()
    {
        _runner?.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }   // none made, or held a moment
        GC.SuppressFinalize(this);
    }

    /// <summary>Clicks the middle of a button, as a player would: it must be what lies under the pointer there.</summary>
    protected void Click(Button button) => WholeGameSteps.Click(_runner!, button);

    /// <summary>The component of the scene object of that name; fails, naming both, when there is none.</summary>
    protected static T Named<T>(string name) where T : class => WholeGameSteps.Named<T>(name);

    /// <summary>Frames paced by the wall clock (the backend answers in real time) until the condition holds.</summary>
    protected void Until(Func<bool> condition, string what, int frames = 3000)
    {
        for (int i = 0; i < frames && !condition(); i++)
        {
            _runner!.Step(1);
            Thread.Sleep(1);
        }
        Assert.True(condition(), "waited for " + what);
    }
}
