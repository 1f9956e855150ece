/*
 * Checks how `WhileEnabled` scopes switch together with the behaviour that registered them. `Make`
 * builds an `Owner` whose `Awake` registers scopes "a" and "b"; the scopes and the owner's own
 * callbacks append to one shared `Calls` list. The tests compare that list as a whole, so they pin
 * the order as well as the calls: scopes go on before `OnEnable` and off after `OnDisable`, in
 * registration order both times.
 */
namespace Engine.Tests.Core;

/// <summary>Scopes a behaviour keeps switched on only while it is enabled and active.</summary>
public class WhileEnabledTests
{
    private sealed class Scope(List<string> calls, string id, bool throws = false) : IWhileEnabled
    {
        public void OnOwnerEnabled()
        {
            calls.Add(id + " on");
            // The call is recorded before the throw, so a refusing scope still leaves "a on" in
            // the list.
            if (throws) throw new InvalidOperationException("scope " + id + " refuses");
        }

        public void OnOwnerDisabled() => calls.Add(id + " off");
    }

    /// <summary>Registers its scopes in Awake and records its own enable and disable.</summary>
    private sealed class Owner : Behaviour
    {
        public List<string> Calls = [];
        public bool ThrowingFirst;

        protected internal override void Awake()
        {
            // `ThrowingFirst` is read here, once, so a later change of the field has no effect on
            // scope "a".
            WhileEnabled(new Scope(Calls, "a", ThrowingFirst));
            WhileEnabled(new Scope(Calls, "b"));
        }

        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
    }

    private static Owner Make(Runtime rt, bool throwingFirst = false)
    {
        // The creation bracket holds `Awake` back until `EndCreation`. Without it `Awake` would
        // run inside `AddComponent` and miss the `ThrowingFirst` value set afterwards.
        rt.BeginCreation();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        owner.ThrowingFirst = throwingFirst;
        rt.EndCreation();
        return owner;
    }

    [Fact]
    public void Scopes_are_on_around_each_enabled_stretch_and_off_when_disabled_deactivated_or_destroyed()
    {
        using var rt = new Runtime();
        var owner = Make(rt);
        Assert.Equal(["a on", "b on", "OnEnable"], owner.Calls);

        owner.Calls.Clear();
        owner.Enabled = false;
        owner.Enabled = true;
        Assert.Equal(["OnDisable", "a off", "b off", "a on", "b on", "OnEnable"], owner.Calls);

        owner.Calls.Clear();
        owner.SceneObject.SetActive(false);
        owner.Enabled = false; // already off: nothing more
        owner.SceneObject.SetActive(true); // still disabled: stays off
        Assert.Equal(["OnDisable", "a off", "b off"], owner.Calls);

        owner.Enabled = true;
        owner.Calls.Clear();
        rt.DestroyImmediate(owner.SceneObject);
        Assert.Equal(["OnDisable", "a off", "b off"], owner.Calls);
    }

    [Fact]
    public void A_scope_registered_while_live_is_on_at_once_and_one_of_an_inactive_owner_waits()
    {
        using var rt = new Runtime();
        var owner = Make(rt);
        owner.Calls.Clear();
        owner.WhileEnabled(new Scope(owner.Calls, "late"));
        Assert.Equal(["late on"], owner.Calls);

        owner.Calls.Clear();
        owner.Enabled = false;
        owner.WhileEnabled(new Scope(owner.Calls, "waiting"));
        // "waiting" was registered while the owner was disabled, so it has neither an "on" nor an
        // "off" entry here; it first appears when the owner is enabled again.
        Assert.Equal(["OnDisable", "a off", "b off", "late off"], owner.Calls);
        owner.Calls.Clear();
        owner.Enabled = true;
        Assert.Equal(["a on", "b on", "late on", "waiting on", "OnEnable"], owner.Calls);
    }

    [Fact]
    public void A_failing_scope_is_logged_and_the_others_and_the_owner_still_switch()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        var owner = Make(rt, throwingFirst: true);
        Assert.Equal(["a on", "b on", "OnEnable"], owner.Calls);
        Assert.True(owner.IsActiveAndEnabled);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("scope a refuses", StringComparison.Ordinal));
    }
}
