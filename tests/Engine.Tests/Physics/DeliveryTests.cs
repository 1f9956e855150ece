using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Contact and trigger callbacks go to the behaviours whose types override the hook, kept in a list per
/// object; a collider's body is looked up again only after the hierarchy or its bodies change. These
/// pin the cases those shortcuts could get wrong.
/// </summary>
public class DeliveryTests
{
    private class EnterOnly : Behaviour
    {
        public readonly List<string> Seen = [];
        protected internal override void OnTriggerEnter(Collider other) => Seen.Add("Enter " + other.Name);
    }

    /// <summary>Overrides nothing itself: the hook it inherits must still be called.</summary>
    private sealed class InheritsEnter : EnterOnly;

    private sealed class NoHooks : Behaviour;

    private static BoxCollider2D Trigger(string name, float x, float y)
    {
        var o = SceneObject.Create(name, new Vector3(x, y, 0f));
        var box = o.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        return box;
    }

    private static Rigidbody2D Hoverer(string name, float x, float y) =>
        PhysicsFixture.BoxBody(name, x, y - 0.25f, new Vector2(0.5f, 0.5f), gravityScale: 0f);

    [Fact]
    public void An_inherited_hook_is_called_and_a_behaviour_without_hooks_is_passed_over()
    {
        using var rt = new Runtime();
        Trigger("Coin", 0f, 0f);
        var cat = Hoverer("Cat", 0f, 0f);
        cat.SceneObject.AddComponent<NoHooks>();
        var inherited = cat.SceneObject.AddComponent<InheritsEnter>();
        var own = cat.SceneObject.AddComponent<EnterOnly>();

        rt.Steps(3);

        Assert.Equal(["Enter Coin"], inherited.Seen);
        Assert.Equal(["Enter Coin"], own.Seen);
    }

    [Fact]
    public void Listeners_added_or_destroyed_by_a_callback_change_delivery_from_the_next_event_on()
    {
        using var rt = new Runtime();
        Trigger("A", 0f, 0f);
        var cat = Hoverer("Cat", 0f, 0f);
        var first = cat.Log();
        var doomed = cat.SceneObject.AddComponent<EnterOnly>();
        EnterOnly? late = null;
        first.OnEvent = (kind, other) =>
        {
            if (kind != "TriggerEnter" || other.Name != "A") return;
            // Destroyed now, but still live for this event: it was enabled when delivery began.
            rt.DestroyImmediate(doomed);
            late = cat.SceneObject.AddComponent<EnterOnly>();
        };

        rt.Steps(1);
        Assert.Empty(doomed.Seen);
        Assert.NotNull(late);
        Assert.Empty(late!.Seen); // added during the event: not part of it

        Trigger("B", 0f, 0f);
        rt.Steps(2);
        Assert.Empty(doomed.Seen);
        Assert.Equal(["Enter B"], late.Seen);
        Assert.Equal(1, first.Count("TriggerEnter", "B"));
    }

    [Fact]
    public void A_disabled_listener_hears_nothing_until_enabled_again()
    {
        using var rt = new Runtime();
        var cat = Hoverer("Cat", 0f, 0f);
        var listener = cat.SceneObject.AddComponent<EnterOnly>();
        listener.Enabled = false;
        Trigger("A", 0f, 0f);
        rt.Steps(2);
        listener.Enabled = true;
        Trigger("B", 0f, 0f);
        rt.Steps(2);
        Assert.Equal(["Enter B"], listener.Seen);
    }

    public enum BodyChange { ReparentUnderBody, AddBodyToParent, DestroyBody, ReparentAway }

    /// <summary>
    /// A trigger child changes the body it moves with; the body's object must hear the trigger exactly
    /// when the child belongs to it after the change.
    /// </summary>
    [Theory]
    [InlineData(BodyChange.ReparentUnderBody, false, true)]
    [InlineData(BodyChange.AddBodyToParent, false, true)]
    [InlineData(BodyChange.DestroyBody, true, false)]
    [InlineData(BodyChange.ReparentAway, true, false)]
    public void A_collider_follows_the_body_it_belongs_to_after_a_change(BodyChange change, bool bodyHearsBefore, bool bodyHearsAfter)
    {
        using var rt = new Runtime();
        var holder = SceneObject.Create("Holder", new Vector3(0f, 0f, 0f));
        var stray = SceneObject.Create("Stray", new Vector3(5f, 0f, 0f));
        Rigidbody2D? body = null;
        if (change is BodyChange.DestroyBody or BodyChange.ReparentAway or BodyChange.ReparentUnderBody)
        {
            body = holder.AddComponent<Rigidbody2D>();
            body.GravityScale = 0f;
        }
        var sensorParent = change == BodyChange.ReparentUnderBody ? stray.Transform : holder.Transform;
        var sensor = new SceneObject("Sensor", sensorParent);
        var circle = sensor.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        circle.Radius = 0.3f;
        var heard = holder.AddComponent<EnterOnly>();
        Trigger("First", change == BodyChange.ReparentUnderBody ? 5f : 0f, 0f);
        rt.Steps(2);
        Assert.Equal(bodyHearsBefore, heard.Seen.Contains("Enter First"));

        switch (change)
        {
            case BodyChange.ReparentUnderBody: sensor.Transform.SetParent(holder.Transform, worldPositionStays: false); break;
            case BodyChange.AddBodyToParent: holder.AddComponent<Rigidbody2D>().GravityScale = 0f; break;
            case BodyChange.DestroyBody: rt.DestroyImmediate(body!); break;
            case BodyChange.ReparentAway: sensor.Transform.SetParent(stray.Transform, worldPositionStays: false); break;
        }
        // Wherever the sensor is now, a new trigger sits on it.
        Trigger("Second", sensor.Transform.Position.X, sensor.Transform.Position.Y);
        rt.Steps(2);
        Assert.Equal(bodyHearsAfter, heard.Seen.Contains("Enter Second"));
    }
}
