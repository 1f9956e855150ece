using Engine.Tests.Support;

namespace Engine.Tests.Core;

/// <summary>
/// A runtime made alone in its process answers the statics everywhere, until a second runtime lives
/// beside it; then every runtime answers per flow. These tests make whole-process claims, so they run
/// with no other test beside them.
/// </summary>
[Collection(ProcessWide.Name)]
public class AloneRuntimeTests
{
    /// <summary>What <see cref="Runtime.Current"/> answers on a thread whose flow never made a runtime.</summary>
    private static Runtime? SeenFromAFreshFlow()
    {
        Runtime? seen = null;
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => seen = Runtime.HasCurrent ? Runtime.Current : null);
            t.Start();
            t.Join();
        }
        return seen;
    }

    [Fact]
    public void An_alone_runtime_is_current_everywhere_until_a_second_one_lives_beside_it()
    {
        using var alone = new Runtime(new RuntimeOptions { AloneInProcess = true });
        Assert.Same(alone, SeenFromAFreshFlow());

        using (var second = new Runtime())
        {
            Assert.Same(second, Runtime.Current);
            Assert.Null(SeenFromAFreshFlow());
            alone.Frame(1f / 60);
            Assert.Same(alone, Runtime.Current);
        }
        // Once shared, it stays a runtime like the others.
        Assert.Null(SeenFromAFreshFlow());
    }

    [Fact]
    public void A_runtime_asked_to_be_alone_while_another_lives_answers_per_flow()
    {
        using var first = new Runtime();
        using var late = new Runtime(new RuntimeOptions { AloneInProcess = true });
        Assert.Same(late, Runtime.Current);
        Assert.Null(SeenFromAFreshFlow());
    }

    [Fact]
    public void When_the_alone_runtime_is_disposed_nothing_is_current()
    {
        var alone = new Runtime(new RuntimeOptions { AloneInProcess = true });
        alone.Dispose();
        Assert.False(Runtime.HasCurrent);
        Assert.Null(SeenFromAFreshFlow());
    }
}
