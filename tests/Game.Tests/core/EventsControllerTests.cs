/*
 * Pins down the contract of the static event bus: listeners are kept per event type in order,
 * payload types must match, and changes made during a broadcast wait for the next one. The
 * callbacks write to a shared list of calls, so one comparison shows who was called, in what order
 * and with which values. The runtime created with each test gives it an empty listener table.
 */
namespace SkyHopper.Tests.Core;

public sealed class EventsControllerTests : IDisposable
{
    private readonly List<string> _calls = [];

    // The bus of this runtime's game session: every test starts with an empty table.
    private readonly Engine.Runtime _rt = new();

    private const EventsType Kind = EventsType.GetCoinFromAds;

    public void Dispose() => _rt.Dispose();

    private void Plain() => _calls.Add("plain");
    private void Other() => _calls.Add("other");
    private void Score(int score, int level) => _calls.Add("score " + score + " " + level);

    [Fact]
    public void Broadcast_without_listeners_does_nothing()
    {
        // Neither the plain form nor the one with a payload may throw when nobody listens.
        EventsController.Broadcast(EventsType.PlayerShake);
        EventsController.Broadcast(EventsType.AddCoinInt, 5);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Removing_with_a_fresh_callback_for_the_same_method_removes_it_and_the_key()
    {
        EventsController.AddListener(Kind, Plain);
        Assert.True(EventsController.ContainsListener(Kind));
        // A new Action is another object, but delegates are equal when target and method are
        // equal, so the listener is still found. Removing the last listener drops the key too,
        // which ContainsListener shows.
        EventsController.RemoveListener(Kind, new Action(Plain));
        EventsController.Broadcast(Kind);
        Assert.Empty(_calls);
        Assert.False(EventsController.ContainsListener(Kind));
    }

    [Fact]
    public void Listeners_are_called_in_registration_order_and_twice_when_added_twice()
    {
        EventsController.AddListener(Kind, Plain);
        EventsController.AddListener(Kind, Other);
        EventsController.AddListener(Kind, Plain);
        EventsController.Broadcast(Kind);
        Assert.Equal(["plain", "other", "plain"], _calls);
        _calls.Clear();
        // From plain, other, plain the later "plain" goes, leaving plain, other; removing the
        // first would have left other, plain.
        EventsController.RemoveListener(Kind, Plain); // removes the last occurrence
        EventsController.Broadcast(Kind);
        Assert.Equal(["plain", "other"], _calls);
        EventsController.RemoveListener(Kind, Other);
    }

    [Fact]
    public void A_wrong_payload_raises_invalid_cast_and_calls_nobody()
    {
        EventsController.AddListener<int, int>(EventsType.ChangeScoreIntInt, Score);
        // The listener takes two ints, so broadcasting one int, adding a one-int listener and
        // removing a plain one must each throw. The correct broadcast afterwards shows that the
        // failed calls left the listener registered.
        Assert.Throws<InvalidCastException>(() => EventsController.Broadcast(EventsType.ChangeScoreIntInt, 5));
        Assert.Throws<InvalidCastException>(() => EventsController.AddListener<int>(EventsType.ChangeScoreIntInt, _ => { }));
        Assert.Throws<InvalidCastException>(() => EventsController.RemoveListener(EventsType.ChangeScoreIntInt, Plain));
        Assert.Empty(_calls);
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 5, 0);
        Assert.Equal(["score 5 0"], _calls);
    }

    [Fact]
    public void A_mismatched_add_leaves_the_list_as_it_was()
    {
        EventsController.AddListener(Kind, Plain);
        Assert.Throws<InvalidCastException>(() => EventsController.AddListener<float>(Kind, _ => { }));
        EventsController.Broadcast(Kind);
        Assert.Equal(["plain"], _calls);
    }

    [Fact]
    public void Changes_made_during_a_broadcast_apply_from_the_next_one()
    {
        var second = new List<string>();
        void Late() => second.Add("late");
        void First()
        {
            _calls.Add("first");
            // The first broadcast runs over First and Late as they stood at its start, so Late is
            // still called and Other is not. The second runs over First and Other; First then
            // removes the absent Late without an error and adds Other again.
            EventsController.RemoveListener(EventsType.OpenScoreUI, Late);
            EventsController.AddListener(EventsType.OpenScoreUI, Other);
        }
        EventsController.AddListener(EventsType.OpenScoreUI, First);
        EventsController.AddListener(EventsType.OpenScoreUI, Late);
        EventsController.Broadcast(EventsType.OpenScoreUI);
        Assert.Equal(["first"], _calls);
        Assert.Equal(["late"], second); // removed during the broadcast, still called this time
        _calls.Clear();
        EventsController.Broadcast(EventsType.OpenScoreUI);
        Assert.Equal(["first", "other"], _calls);
        Assert.Single(second);
        EventsController.RemoveListener(EventsType.OpenScoreUI, First);
        // Other is removed twice because First ran in two broadcasts and added it each time; with
        // one removal the key would remain.
        EventsController.RemoveListener(EventsType.OpenScoreUI, Other);
        EventsController.RemoveListener(EventsType.OpenScoreUI, Other);
        Assert.False(EventsController.ContainsListener(EventsType.OpenScoreUI));
    }

    [Fact]
    public void An_exception_in_a_listener_reaches_the_broadcaster_and_stops_the_rest()
    {
        void Throws() => throw new InvalidOperationException("listener failed");
        EventsController.AddListener(Kind, Throws);
        EventsController.AddListener(Kind, Plain);
        // Assert.Throws wants the exact type, so the bus must let the exception through unwrapped.
        // Plain was added after the throwing listener and is not reached.
        Assert.Throws<InvalidOperationException>(() => EventsController.Broadcast(Kind));
        Assert.Empty(_calls);
        EventsController.RemoveListener(Kind, Throws);
    }
}
