/*
 * Checks that components hear the event bus only while they are enabled on an active object.
 * `Make` builds one component from a short kind name, and the theory pairs that kind with the
 * messages it must hear, then switches the component and its object off and on. A second test
 * counts real calls through `EndProbe`, next to a listener added by hand. The bus is asked about a
 * message and not about a component, so the theory relies on nothing else in the runtime listening
 * to the same message.
 */
using Engine;

namespace SkyHopper.Tests;

/// <summary>Every run-scoped listener registers while enabled and leaves the bus when disabled, so a disabled component is never called.</summary>
public sealed class ListenerHygieneTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly SoundProbe _sounds = new();

    /// <summary>
    /// The start-up flag is kept per runtime, so the runtime must exist before it is marked.
    /// </summary>
    public ListenerHygieneTests()
    {
        _rt = new Runtime(new RuntimeOptions { Random = new ScriptedRandom(0.5f) });
        ZEL.InnerCore.GameInitManager.MarkInitialized();
    }

    public void Dispose()
    {
        _sounds.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// Builds the named component alone on a new object. A new kind needs an arm here as well as a
    /// row in the theory; an unknown name throws.
    /// </summary>
    private Behaviour Make(string kind)
    {
        _rt.BeginCreation();
        var o = new SceneObject(kind);
        Behaviour b = kind switch
        {
            "camera" => o.AddComponent<CameraScript>(),
            "backdrop" => o.AddComponent<ParallaxBackController>(),
            "food" => o.AddComponent<FoodBorderUI>(),
            "coins" => o.AddComponent<CoinsUI>(),
            "score" => o.AddComponent<ScoreUI>(),
            "summary" => o.AddComponent<ScoreUILogic>(),
            "run" => o.AddComponent<GameController>(),
            "badge" => o.AddComponent<NewBestBadge>(),
            "falls" => o.AddComponent<FallObjectController>(),
            "level" => o.AddComponent<LevelController>(),
            "falling" => o.AddComponent<FallObject>(),
            "magnet" => o.AddComponent<PlayerMagnet>(),
            "cat" => o.AddComponent<PlayerController>(),
            "shield" => o.AddComponent<PlayerShield>(),
            "cake" => o.AddComponent<SuperJump>(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        _rt.EndCreation();
        // One frame runs before the checks, so a listener that is added only in the first frame
        // counts too.
        _rt.Frame(1f / 60);
        return b;
    }

    /// <summary>
    /// Only the messages listed in a row are checked. A component that starts to listen to another
    /// message needs it added to its row, or a listener left behind on that message goes unnoticed.
    /// </summary>
    [Theory]
    [InlineData("camera", new[] { EventsType.CameraSmoothFloat, EventsType.EndGame })]
    [InlineData("backdrop", new[] { EventsType.StartGame, EventsType.EndGame })]
    [InlineData("food", new[] { EventsType.AddFoodInt, EventsType.EndGame })]
    [InlineData("coins", new[] { EventsType.AddCoinInt })]
    [InlineData("score", new[] { EventsType.ChangeScoreIntInt, EventsType.EndGame })]
    [InlineData("summary", new[] { EventsType.OpenScoreUI })]
    [InlineData("run", new[] { EventsType.ResumeGameFromAds })]
    [InlineData("badge", new[] { EventsType.StartGame, EventsType.OpenScoreUI })]
    [InlineData("falls", new[] { EventsType.ChangeScoreIntInt })]
    [InlineData("level", new[] { EventsType.LoadLevelPart, EventsType.ChangeScoreIntInt, EventsType.EndGame, EventsType.StartGame })]
    [InlineData("falling", new[] { EventsType.EndGame })]
    [InlineData("magnet", new[] { EventsType.MagnetStateBool, EventsType.RemoveFromMagnetListGameobject, EventsType.EndGame })]
    [InlineData("cat", new[] { EventsType.ChangeSkin, EventsType.EndGame, EventsType.SuperJump, EventsType.FlyBoost,
        EventsType.TimePlatformDestroyIntInt, EventsType.MagnetStateBool, EventsType.ShieldStateBool })]
    [InlineData("shield", new[] { EventsType.ShieldStateBool, EventsType.EndGame })]
    [InlineData("cake", new[] { EventsType.SuperJumpEffectTransform })]
    public void A_disabled_component_leaves_the_bus_and_an_enabled_one_comes_back(string kind, EventsType[] messages)
    {
        var component = Make(kind);
        foreach (var m in messages) Assert.True(EventsController.ContainsListener(m), kind + " should hear " + m);
        // With a single component in the runtime, an empty list for the message proves that this
        // component has left it.
        component.Enabled = false;
        foreach (var m in messages) Assert.False(EventsController.ContainsListener(m), kind + " still hears " + m + " while disabled");
        component.Enabled = true;
        foreach (var m in messages) Assert.True(EventsController.ContainsListener(m), kind + " should hear " + m + " again");
        // The component itself is still enabled here; switching off its object alone must also
        // take it off the bus.
        component.SceneObject.SetActive(false);
        foreach (var m in messages) Assert.False(EventsController.ContainsListener(m), kind + " still hears " + m + " on an inactive object");
    }

    /// <summary>Counts the end-of-run messages it hears, through <see cref="EventsController.Listen"/>.</summary>
    private sealed class EndProbe : Behaviour
    {
        public int Heard;

        /// <summary>
        /// Called once, with no removal written anywhere in this class: `Listen` itself follows the
        /// enabling, disabling and destruction of the component.
        /// </summary>
        protected override void Awake() => this.Listen(EventsType.EndGame, OnEnd);

        private void OnEnd() => Heard++;
    }

    [Fact]
    public void Listen_hears_only_while_enabled_once_per_message_and_removes_only_its_own_handler()
    {
        int others = 0;
        // Kept in a variable because the removal at the end must pass the same delegate that was
        // added.
        Action other = () => others++;
        EventsController.AddListener(EventsType.EndGame, other);
        _rt.BeginCreation();
        var probe = new SceneObject("probe").AddComponent<EndProbe>();
        _rt.EndCreation();

        EventsController.Broadcast(EventsType.EndGame);
        Assert.Equal(1, probe.Heard);

        probe.Enabled = false;
        EventsController.Broadcast(EventsType.EndGame);
        Assert.Equal(1, probe.Heard); // not while disabled

        // Two ways back follow each other, by the component and then by its object. If either one
        // subscribed a second time, the next broadcast would raise the count by more than one.
        probe.Enabled = true;
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        EventsController.Broadcast(EventsType.EndGame);
        Assert.Equal(2, probe.Heard); // subscribed again, once, after each way back

        // Destroying the object must end the subscription too. Of the four broadcasts in this test
        // the probe hears the first and the third, while the other listener hears all four.
        Engine.World.DestroyImmediate(probe.SceneObject);
        EventsController.Broadcast(EventsType.EndGame);
        Assert.Equal(2, probe.Heard);
        Assert.Equal(4, others); // the hand-written listener beside it stayed through all of it

        // With the hand-written listener gone the message has no listener left, so the probe left
        // nothing behind.
        EventsController.RemoveListener(EventsType.EndGame, other);
        Assert.False(EventsController.ContainsListener(EventsType.EndGame));
    }
}
