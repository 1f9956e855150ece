/*
 * Checks that a change of connection travels from the backend manager through the run controller
 * to the ads caller. `Switch` sets the scripted reachability and then reads `IsInternetConnected`,
 * because it is the read that makes the manager notice a change. The controller passes the news on
 * only while it is enabled.
 */
using Engine;
using SkyHopper.Hosting;
using SkyHopper.Tests.Hosting;
using ZelStudio.PlayerSystem.Firebase;

namespace SkyHopper.Tests.Core;

/// <summary>The run controller hears the backend manager's connectivity list and tells the ads caller.</summary>
public sealed class ReachabilityHookTests : IDisposable
{
    private readonly SwitchedReachability _reachability = new();
    private readonly RunFixture _run;
    private readonly FirebaseManager _manager;

    /// <summary>
    /// The fixture comes first because it makes the runtime that the online set-up is attached to;
    /// the set-up is then in place before the manager is asked for.
    /// </summary>
    public ReachabilityHookTests()
    {
        _run = new RunFixture();
        var queue = new MainThreadQueue();
        OnlineSetup.Use(Runtime.Current, new OnlineSetup(new ScriptedBackend(queue), _reachability, () => "0123456789abcdef0123456789abcdef",
            OnlineSetup.DefaultEmailSuffix, "", new DesktopGamesPlatform(queue), queue));
        _manager = FirebaseManager.instance;
        _ = _manager.IsInternetConnected; // the first read only stores what it sees
    }

    public void Dispose() => _run.Dispose();

    /// <summary>The connection changes and the manager's next read notices it.</summary>
    private void Switch(bool reachable)
    {
        _reachability.Set(reachable);
        _ = _manager.IsInternetConnected;
    }

    [Fact]
    public void The_ads_caller_follows_the_connection_while_the_controller_is_enabled()
    {
        Assert.False(_run.Ads.isConnected);
        Switch(true);
        Assert.True(_run.Ads.isConnected);
        Switch(false);
        Assert.False(_run.Ads.isConnected);

        _run.Game.Enabled = false;
        Switch(true);
        Assert.False(_run.Ads.isConnected);
    }

    [Fact]
    public void Enabling_again_listens_once_so_one_disable_stops_it()
    {
        _run.Game.Enabled = false;
        _run.Game.Enabled = true;
        // Had enabling again added a second handler, this one disable would leave the other, and
        // the flag would turn true below.
        _run.Game.Enabled = false;
        Switch(true);
        Assert.False(_run.Ads.isConnected);
        _run.Game.Enabled = true;
        // The manager already stands at connected, so the connection must drop first for the next
        // switch to be a change.
        Switch(false);
        Switch(true);
        Assert.True(_run.Ads.isConnected);
    }
}
