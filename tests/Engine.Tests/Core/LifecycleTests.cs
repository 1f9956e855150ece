/*
 * Steps a runtime by hand and checks which behaviour hooks run, in what order and how often.
 * Recorder writes each hook into one static list, so the order across several objects can be read
 * from it; UpdateOnly merely counts. The usual path is to create a runtime, add components to
 * scene objects, call Frame or RunFrames, then compare the list. Frame lengths are chosen against
 * a physics step of 0.02 s, since that decides whether FixedUpdate appears.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Records every hook it receives as "name:Hook".</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by all recorders, so a test has to clear it before it compares only what follows.
        /// </summary>
        public static readonly List<string> Calls = [];
        /// <summary>
        /// Awake and OnEnable run inside AddComponent, before a caller can set this, so they are
        /// normally recorded under "r".
        /// </summary>
        public string Id = "r";
        /// <summary>
        /// Runs after the Update line is recorded, so an action that throws or destroys still
        /// leaves that line in the list.
        /// </summary>
        public Action<Recorder>? OnUpdate;

        protected internal override void Awake() => Calls.Add(Id + ":Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ":OnEnable");
        protected internal override void Start() => Calls.Add(Id + ":Start");
        protected internal override void FixedUpdate() => Calls.Add(Id + ":FixedUpdate");
        protected internal override void Update()
        {
            Calls.Add(Id + ":Update");
            OnUpdate?.Invoke(this);
        }
        protected internal override void LateUpdate() => Calls.Add(Id + ":LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Id + ":OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ":OnDestroy");
    }

    private sealed class UpdateOnly : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so this empties the static list before every one
    /// of them.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void Hooks_run_in_the_documented_order_over_a_frame()
    {
        using var rt = new Runtime();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>().Id = "a";
        // Awake and OnEnable run when the component is added.
        Assert.Equal(["r:Awake", "r:OnEnable"], Recorder.Calls);
        Recorder.Calls.Clear();

        rt.Frame(0.02f); // exactly one physics step
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        World.Destroy(o);
        Assert.False(o.IsDestroyed); // end of frame, not at once
        rt.Frame(0.01f); // no physics step this frame
        // Start is missing because it ran in the first frame. The object marked for destruction
        // still gets its full last frame before it is disabled and destroyed.
        Assert.Equal(["a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], Recorder.Calls);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Component_added_during_a_frame_starts_before_its_first_update()
    {
        using var rt = new Runtime();
        var host = new SceneObject("host");
        var spawner = host.AddComponent<Recorder>();
        spawner.Id = "spawner";
        Recorder? spawned = null;
        spawner.OnUpdate = r =>
        {
            // The spawner updates in both frames; without this guard the second would make another
            // child.
            if (spawned != null) return;
            spawned = new SceneObject("child").AddComponent<Recorder>();
            spawned.Id = "child";
        };
        rt.Frame(0.01f);
        // The two frames add up to 0.02 s, one physics step, which is why the child gets a
        // FixedUpdate in this one.
        rt.Frame(0.01f);
        // The child's Awake and OnEnable were recorded as "r:" before its Id was set, so this
        // filter leaves them out.
        var childCalls = Recorder.Calls.Where(c => c.StartsWith("child:", StringComparison.Ordinal)).ToList();
        // Created during the first update: awake and enabled at once; started before its late update; updated next frame.
        Assert.Equal(["child:Start", "child:LateUpdate", "child:FixedUpdate", "child:Update", "child:LateUpdate"], childCalls);
    }

    [Fact]
    public void Object_destroyed_immediately_during_updates_is_not_updated_afterwards()
    {
        using var rt = new Runtime();
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        killer.Id = "killer";
        var victimObject = new SceneObject("victim");
        var victim = victimObject.AddComponent<Recorder>();
        victim.Id = "victim";
        // The killer was added first and so updates first; the victim is gone before its own turn
        // in the same frame.
        killer.OnUpdate = _ => World.DestroyImmediate(victimObject);
        rt.Frame(0.01f);
        Assert.DoesNotContain("victim:Update", Recorder.Calls);
        Assert.DoesNotContain("victim:LateUpdate", Recorder.Calls);
        Assert.Contains("victim:OnDestroy", Recorder.Calls);
        Assert.True(victim.IsDestroyed);
        Assert.True(victimObject.IsDestroyed);
        rt.Frame(0.01f); // holes in the update list are closed without trouble
        // Closing the hole must not make the survivor look new: after two frames it has still
        // started once.
        Assert.Equal(1, Recorder.Calls.Count(c => c == "killer:Start"));
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_disable_with_their_parent()
    {
        using var rt = new Runtime();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        // Must come before AddComponent, or Awake and OnEnable would run at once.
        child.SetActive(false);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);

        child.SetActive(true);
        Assert.Equal(["r:Awake", "r:OnEnable"], Recorder.Calls);
        Recorder.Calls.Clear();

        // Only the parent's flag changes. The child keeps ActiveSelf true but is inactive in the
        // hierarchy, and that is enough to disable its components.
        parent.SetActive(false);
        Assert.Equal(["r:OnDisable"], Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.False(r.IsActiveAndEnabled);
        rt.Frame(0.01f);
        Assert.Equal(["r:OnDisable"], Recorder.Calls); // nothing runs while inactive
    }

    [Fact]
    public void Creation_batch_defers_hooks_until_the_hierarchy_is_configured()
    {
        using var rt = new Runtime();
        var template = rt.Templates.Register("Prefabs/Thing", "Thing", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.Id = "configured"; // set after AddComponent, seen by Awake
        });
        World.Instantiate(template, new System.Numerics.Vector3(1, 2, 0));
        // Had the hooks run inside AddComponent, these entries would read "r:Awake" and
        // "r:OnEnable".
        Assert.Equal(["configured:Awake", "configured:OnEnable"], Recorder.Calls);
        Assert.Equal("Thing", World.Find("Thing")!.Name);
        Assert.Equal(2f, World.Find("Thing")!.Transform.Position.Y, 5);
    }

    [Fact]
    public void Only_overridden_hooks_are_called_per_frame()
    {
        using var rt = new Runtime();
        var o = new SceneObject("o");
        var u = o.AddComponent<UpdateOnly>();
        o.AddComponent<SpriteRenderer>(); // no per-frame hooks
        rt.RunFrames(3);
        Assert.Equal(3, u.Updates);
        // Two behaviours' worth of components were added, but only the one overriding Update is on
        // the list.
        Assert.Equal(1, rt.UpdatingBehaviourCount);
        u.Enabled = false;
        rt.RunFrames(2);
        // The two frames run while disabled add nothing, so the count is still 3, and one more
        // frame after enabling makes it 4.
        Assert.Equal(3, u.Updates);
        u.Enabled = true;
        rt.RunFrames(1);
        Assert.Equal(4, u.Updates);
    }

    [Fact]
    public void Delayed_destruction_waits_for_game_time()
    {
        using var rt = new Runtime();
        var o = new SceneObject("later");
        World.Destroy(o, 0.5f);
        rt.RunFrames(29); // 29/60 s < 0.5 s
        Assert.False(o.IsDestroyed);
        // This makes 31 frames, about 0.517 s. The 30th falls right on 0.5 s, where float rounding
        // could decide, so the test does not look there.
        rt.RunFrames(2);
        Assert.True(o.IsDestroyed);
        Assert.Null(World.Find("later"));
    }

    [Fact]
    public void Exceptions_in_hooks_are_logged_and_do_not_stop_the_frame()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.Id = "bad";
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<UpdateOnly>();
        rt.RunFrames(2);
        Assert.Equal(2, good.Updates);
        // One error per frame: a behaviour that throws is not switched off and is called again in
        // the next frame.
        Assert.Equal(2, log.Errors);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Physics_steps_are_accumulated_and_capped()
    {
        using var rt = new Runtime();
        var o = new SceneObject("o");
        o.AddComponent<Recorder>();
        Recorder.Calls.Clear();
        rt.Frame(0.05f); // 2.5 steps' worth: two run, half a step carried
        Assert.Equal(2, Recorder.Calls.Count(c => c == "r:FixedUpdate"));
        Recorder.Calls.Clear();
        rt.Frame(0.01f); // carried 0.01 + 0.01 = one more step
        Assert.Equal(1, Recorder.Calls.Count(c => c == "r:FixedUpdate"));
        Recorder.Calls.Clear();
        rt.Frame(10f); // clamped to 1/3 s, at most 8 steps, the rest dropped
        Assert.Equal(8, Recorder.Calls.Count(c => c == "r:FixedUpdate"));
        Recorder.Calls.Clear();
        // A third of a second holds about 16 steps and only 8 ran. Were the others still owed,
        // this short frame would run some of them.
        rt.Frame(0.001f);
        Assert.Equal(0, Recorder.Calls.Count(c => c == "r:FixedUpdate"));
    }
}
