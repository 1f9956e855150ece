using SkyHopper.Tests.Hosting;

namespace SkyHopper.Tests.Core;

public sealed class ReachabilityHookTests : IDisposable
{
    private readonly SwitchedReachability _reachability = new();
    private readonly RunFixture _run;

    public ReachabilityHookTests()
    {
        _run = new RunFixture();
        // The scene sets the reachability when it builds the controller; here it is set and the controller re-enabled.
        _run.Game.Enabled = false;
        _run.Game.reachability = _reachability;
        _run.Game.Enabled = true;
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_ads_caller_follows_the_backends_reachability_while_the_controller_is_enabled()
    {
        Assert.False(_run.Ads.isConnected);
        _reachability.Set(true);
        Assert.True(_run.Ads.isConnected);
        _reachability.Set(false);
        Assert.False(_run.Ads.isConnected);

        _run.Game.Enabled = false;
        Assert.Equal(0, _reachability.Listeners);
        _reachability.Set(true);
        Assert.False(_run.Ads.isConnected);
    }

    [Fact]
    public void Enabling_again_listens_once()
    {
        _run.Game.Enabled = false;
        _run.Game.Enabled = true;
        Assert.Equal(1, _reachability.Listeners);
    }
}
