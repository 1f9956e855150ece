using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The arcade 2D physics of one runtime, stepped by the frame loop at a fixed rate. Dynamic bodies
/// fall under gravity and land on one-way surfaces (solid colliders stop a body that falls onto their
/// top and let it through from below and the sides); a body at rest on a surface has exactly zero
/// velocity. Triggers report enter/stay/exit; solid contacts report begin/end.
/// </summary>
/// <remarks>
/// One step, in this order: apply the registrations and removals queued since the last step → move
/// kinematic bodies → fly dynamic bodies (exact constant-gravity arcs) and sweep them against the
/// landing surfaces → find trigger overlaps along each collider's path → deliver the callbacks:
/// contact ends and beginnings by body, then trigger exits, enters and stays by collider pair.
/// Bodies and colliders are taken in the order of their first registration, so equal inputs give
/// equal results. Changes made by callbacks (disabling, destroying, adding colliders) are queued and
/// take effect at the next step; contacts of a collider or body that went away end then, with an exit
/// to the side that is still there.
/// </remarks>
public sealed class PhysicsWorld
{
    private const float BaseTolerance = 1e-3f;

    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = new(256);      // registered, by id
    private readonly List<Rigidbody2D> _bodies = new(64);       // registered, by id
    private readonly List<Collider> _pendingColliders = new(64);
    private readonly List<Rigidbody2D> _pendingBodies = new(16);
    private Collider[] _byTop = new Collider[256];              // every registered collider; statics first, by top
    private int _byTopCount;
    private int _staticCount;
    private float _staticMaxHeight;
    private float _staticMaxRound;
    private readonly List<Collider> _movers = new(64);          // colliders on moving (kinematic or dynamic) bodies
    private readonly List<Collider> _triggerMovers = new(16);   // the triggers among them
    private readonly List<Collider> _bodied = new(64);          // colliders on any simulated body
    private readonly List<Collider> _kinematicSurfaces = new(16);
    private long[] _pairKeys = new long[128];
    private Pair[] _pairs = new Pair[128];
    private int _pairCount;
    private long[] _prevPairKeys = new long[128];
    private Pair[] _prevPairs = new Pair[128];
    private int _prevPairCount;
    private Event[] _events = new Event[128];
    private int _eventCount;
    private int _nextId = 1;
    private bool _dirty;
    private bool _dispatching;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// World gravity in units/s². The default is Earth's, for a world measured in metres; a game tunes
    /// its own to its jumps and sets it when it builds its scene.
    /// </summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public Runtime Runtime => _runtime;

    /// <summary>Colliders taking part in physics (registered and enabled), for diagnostics.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Advances every simulated body by one step of <paramref name="dt"/> seconds and reports contacts.</summary>
    internal void Step(float dt)
    {
        if (_dispatching) return;
        _eventCount = 0;
        ApplyPending();
        Classify();
        MoveKinematic(dt);
        SortStatics();
        FlyAndLand(dt);
        FindTriggerPairs();
        Dispatch();
    }

    // ----- Registration (queued; applied at the start of the next step) -----------------------------

    internal void Register(Collider collider)
    {
        collider.Wanted = true;
        _dirty = true;
        if (collider.InWorld || collider.Pending) return;
        collider.Pending = true;
        _pendingColliders.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        collider.Wanted = false;
        _dirty = true;
    }

    internal void Register(Rigidbody2D body)
    {
        body.Wanted = true;
        _dirty = true;
        if (body.InWorld || body.Pending) return;
        body.Pending = true;
        _pendingBodies.Add(body);
    }

    internal void Unregister(Rigidbody2D body)
    {
        body.Wanted = false;
        _dirty = true;
    }

    private void ApplyPending()
    {
        if (!_dirty) return;
        _dirty = false;

        int w = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Wanted && !b.IsDestroyed) { _bodies[w++] = b; continue; }
            b.InWorld = false;
            EndContact(b);
        }
        _bodies.RemoveRange(w, _bodies.Count - w);
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var b = _pendingBodies[i];
            b.Pending = false;
            if (!b.Wanted || b.IsDestroyed || b.InWorld) continue;
            if (b.PhysicsId == 0) b.PhysicsId = _nextId++;
            b.InWorld = true;
            InsertById(_bodies, b, b.PhysicsId);
        }
        _pendingBodies.Clear();

        w = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Wanted && !c.IsDestroyed) { _colliders[w++] = c; continue; }
            c.InWorld = false;
            c.StepActive = false;
        }
        _colliders.RemoveRange(w, _colliders.Count - w);
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.Pending = false;
            if (!c.Wanted || c.IsDestroyed || c.InWorld) continue;
            if (c.PhysicsId == 0) c.PhysicsId = _nextId++;
            c.InWorld = true;
            InsertById(_colliders, c, c.PhysicsId);
            if (_byTopCount == _byTop.Length) Array.Resize(ref _byTop, _byTop.Length * 2);
            c.SortKey = float.PositiveInfinity;
            _byTop[_byTopCount++] = c;
        }
        _pendingColliders.Clear();

        w = 0;
        for (int i = 0; i < _byTopCount; i++)
            if (_byTop[i].InWorld) _byTop[w++] = _byTop[i];
        Array.Clear(_byTop, w, _byTopCount - w);
        _byTopCount = w;
    }

    private static void InsertById<T>(List<T> list, T item, int id) where T : class
    {
        int i = list.Count;
        while (i > 0 && IdOf(list[i - 1]) > id) i--;
        list.Insert(i, item);
    }

    private static int IdOf(object o) => o is Collider c ? c.PhysicsId : ((Rigidbody2D)o).PhysicsId;

    // ----- Classification ---------------------------------------------------------------------------

    private static bool Participates(Rigidbody2D b) => b.InWorld && b.Wanted && b.Simulated && !b.IsDestroyed;

    private void Classify()
    {
        _movers.Clear();
        _triggerMovers.Clear();
        _bodied.Clear();
        _kinematicSurfaces.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.FirstLander = null;
            // Only a simulated dynamic body stands on things: one switched off or turned kinematic or
            // static stops touching what it stood on.
            if (!b.Simulated || b.BodyType != BodyType.Dynamic) EndContact(b);
            if (b.Simulated) b.StepStart = b.Transform.Position;
        }

        _staticMaxHeight = 0f;
        _staticMaxRound = 0f;
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            c.NextLander = null;
            // The body is looked up again only after a parent change or a body came or went.
            if (c.CachedBodyVersion != _runtime.HierarchyVersion)
            {
                c.CachedBody = c.AttachedBody;
                c.CachedBodyVersion = _runtime.HierarchyVersion;
            }
            var body = c.CachedBody;
            if (body != null && !Participates(body))
            {
                c.StepActive = false;
                c.StepBody = body; // still used to deliver the exits of its ended contacts
                c.SortKey = float.PositiveInfinity;
                continue;
            }
            var shape = c.ReadShape();
            if (!float.IsFinite(shape.X) || !float.IsFinite(shape.Y) || !float.IsFinite(shape.HalfX) || !float.IsFinite(shape.HalfY))
            {
                // A broken position (a NaN from game maths) would poison the sorted surfaces; leave it out.
                c.StepActive = false;
                c.StepBody = body;
                c.SortKey = float.PositiveInfinity;
                continue;
            }
            c.StepActive = true;
            c.StepBody = body;
            c.StepStart = shape;
            c.StepEnd = shape;
            if (body == null || body.BodyType == BodyType.Static)
            {
                c.SortKey = shape.Top;
                float height = 2f * shape.HalfY;
                if (height > _staticMaxHeight) _staticMaxHeight = height;
                if (shape.IsCircle && height > _staticMaxRound) _staticMaxRound = height;
                if (body != null) _bodied.Add(c);
                continue;
            }
            c.SortKey = float.PositiveInfinity;
            _movers.Add(c);
            if (c.IsTrigger) _triggerMovers.Add(c);
            _bodied.Add(c);
            if (body.BodyType == BodyType.Kinematic)
            {
                if (!c.IsTrigger) _kinematicSurfaces.Add(c);
            }
            else if (!c.IsTrigger)
            {
                // Walking the colliders backwards leaves each body's chain in id order.
                c.NextLander = body.FirstLander;
                body.FirstLander = c;
            }
        }
        // Built backwards; restore id order so pair discovery and ties stay in registration order.
        _movers.Reverse();
        _triggerMovers.Reverse();
        _bodied.Reverse();
        _kinematicSurfaces.Reverse();
    }

    private void SortStatics()
    {
        // Insertion sort: the order barely changes between steps, so this is close to one pass.
        var a = _byTop;
        for (int i = 1; i < _byTopCount; i++)
        {
            var c = a[i];
            float key = c.SortKey;
            int j = i - 1;
            while (j >= 0 && a[j].SortKey > key)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = c;
        }
        int n = 0;
        while (n < _byTopCount && !float.IsPositiveInfinity(a[n].SortKey)) n++;
        _staticCount = n;
    }

    /// <summary>First index among the statics whose top is at least <paramref name="y"/>.</summary>
    private int LowerBound(float y)
    {
        int lo = 0, hi = _staticCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_byTop[mid].SortKey < y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // ----- Motion -----------------------------------------------------------------------------------

    private void MoveKinematic(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Simulated || b.BodyType != BodyType.Kinematic) continue;
            var v = b.Velocity;
            if (v != Vector2.Zero)
            {
                var p = b.StepStart;
                b.Transform.Position = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z);
            }
            Turn(b, dt);
        }
        for (int i = 0; i < _movers.Count; i++)
        {
            var c = _movers[i];
            if (c.StepBody!.BodyType == BodyType.Kinematic) c.StepEnd = c.ReadShape();
        }
    }

    private static void Turn(Rigidbody2D b, float dt)
    {
        float w = b.AngularVelocity;
        if (w == 0f) return;
        var e = b.Transform.LocalEulerAngles;
        b.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + w * dt);
    }

    private void FlyAndLand(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Simulated || b.BodyType != BodyType.Dynamic) continue;

            // Exact arc under constant gravity, so the launch speeds reach the heights they should.
            var a = Gravity * b.GravityScale;
            var v = b.Velocity;
            var delta = v * dt + a * (0.5f * dt * dt);
            b.StepDelta = delta;
            var vEnd = v + a * dt;

            Collider? bestLander = null, bestSurface = null;
            float bestT = float.PositiveInfinity, bestY = 0f, bestCarry = 0f;
            for (var lander = b.FirstLander; lander != null; lander = lander.NextLander)
            {
                var l0 = lander.StepStart;
                var l1 = l0.Moved(delta);
                bool wasOnSome = b.ContactLander == lander;
                float tol = Tolerance(l0.Y);

                // Statics whose top lies between the lowest point of the path and the start (round
                // surfaces can catch a little lower than their top).
                float low = MathF.Min(l0.Bottom, l1.Bottom) - tol;
                float high = MathF.Max(l0.Bottom, l1.Bottom) + tol + _staticMaxRound;
                for (int k = LowerBound(low); k < _staticCount; k++)
                {
                    var s = _byTop[k];
                    if (s.SortKey > high) break;
                    if (s.IsTrigger) continue;
                    TryLanding(lander, l0, l1, s, wasOnSome && b.ContactSurface == s, tol, ref bestT, ref bestY, ref bestCarry, ref bestLander, ref bestSurface);
                }
                for (int k = 0; k < _kinematicSurfaces.Count; k++)
                {
                    var s = _kinematicSurfaces[k];
                    TryLanding(lander, l0, l1, s, wasOnSome && b.ContactSurface == s, tol, ref bestT, ref bestY, ref bestCarry, ref bestLander, ref bestSurface);
                }
            }

            var p = b.StepStart;
            if (bestLander != null)
            {
                float t = bestT;
                // Snap the resting collider exactly onto the surface so the rest is stable step after step.
                float landerStartY = bestLander.StepStart.Y;
                float bodyY = p.Y + (bestY - landerStartY);
                b.Transform.Position = new Vector3(p.X + delta.X * t + bestCarry, bodyY, p.Z);
                b.Velocity = Vector2.Zero;
            }
            else
            {
                b.Transform.Position = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
                b.Velocity = vEnd;
            }
            Turn(b, dt);
            SetContact(b, bestLander, bestSurface);
        }

        for (int i = 0; i < _movers.Count; i++)
        {
            var c = _movers[i];
            if (c.StepBody!.BodyType == BodyType.Dynamic) c.StepEnd = c.ReadShape();
        }
    }

    private static void TryLanding(Collider lander, in ColliderShape l0, in ColliderShape l1, Collider s, bool resting, float tol,
        ref float bestT, ref float bestY, ref float bestCarry, ref Collider? bestLander, ref Collider? bestSurface)
    {
        if (!ColliderShape.SweepLanding(l0, l1, s.StepStart, s.StepEnd, resting, tol, out float t, out float y, out float carry)) return;
        if (t > bestT) return;
        if (t == bestT && bestSurface != null)
        {
            // Ties: the higher touch wins, then the earlier registration.
            float bestRel = bestY - bestLander!.StepStart.Y, rel = y - lander.StepStart.Y;
            if (rel < bestRel || (rel == bestRel && s.PhysicsId > bestSurface.PhysicsId)) return;
        }
        bestT = t;
        bestY = y;
        bestCarry = carry;
        bestLander = lander;
        bestSurface = s;
    }

    private static float Tolerance(float y) => MathF.Max(BaseTolerance, MathF.Abs(y) * 1e-6f);

    // ----- Contacts ---------------------------------------------------------------------------------

    private void SetContact(Rigidbody2D b, Collider? lander, Collider? surface)
    {
        if (b.ContactLander == lander && b.ContactSurface == surface) return;
        EndContact(b);
        if (lander == null || surface == null) return;
        b.ContactLander = lander;
        b.ContactSurface = surface;
        AddEvent(EventKind.CollisionEnter, lander, surface);
    }

    private void EndContact(Rigidbody2D b)
    {
        if (b.ContactLander == null || b.ContactSurface == null) return;
        AddEvent(EventKind.CollisionExit, b.ContactLander, b.ContactSurface);
        b.ContactLander = null;
        b.ContactSurface = null;
    }

    // ----- Triggers ---------------------------------------------------------------------------------

    private void FindTriggerPairs()
    {
        // Swap the pair sets: last step's pairs become the previous ones.
        (_prevPairKeys, _pairKeys) = (_pairKeys, _prevPairKeys);
        (_prevPairs, _pairs) = (_pairs, _prevPairs);
        _prevPairCount = _pairCount;
        _pairCount = 0;

        for (int i = 0; i < _bodied.Count; i++)
        {
            var q = _bodied[i];
            var q0 = q.StepStart;
            var q1 = q.StepEnd;
            bool qStatic = q.StepBody!.BodyType == BodyType.Static;
            float minY = MathF.Min(q0.Bottom, q1.Bottom), maxY = MathF.Max(q0.Top, q1.Top);
            float minX = MathF.Min(q0.Left, q1.Left), maxX = MathF.Max(q0.Right, q1.Right);

            // Statics (no body or a static body) whose top is at or above the path's bottom.
            float topLimit = maxY + _staticMaxHeight;
            for (int k = LowerBound(minY); k < _staticCount; k++)
            {
                var s = _byTop[k];
                if (s.SortKey > topLimit) break;
                if (s == q) continue;
                if (!q.IsTrigger && !s.IsTrigger) continue;
                // A pair of two static bodies is found from the one registered first.
                if (qStatic && s.StepBody != null && s.PhysicsId < q.PhysicsId) continue;
                if (s.StepBody == q.StepBody) continue;
                var sh = s.StepEnd;
                if (sh.Bottom >= maxY || sh.Left >= maxX || sh.Right <= minX) continue;
                if (ColliderShape.SweptOverlap(q0, q1, sh, sh)) AddPair(q, s);
            }
        }

        // Pairs of two moving colliders: every moving trigger against every other moving collider
        // (a pair of two triggers from the one registered first).
        for (int i = 0; i < _triggerMovers.Count; i++)
        {
            var q = _triggerMovers[i];
            var q0 = q.StepStart;
            var q1 = q.StepEnd;
            float minY = MathF.Min(q0.Bottom, q1.Bottom), maxY = MathF.Max(q0.Top, q1.Top);
            float minX = MathF.Min(q0.Left, q1.Left), maxX = MathF.Max(q0.Right, q1.Right);
            for (int k = 0; k < _movers.Count; k++)
            {
                var m = _movers[k];
                if (m == q || m.StepBody == q.StepBody) continue;
                if (m.IsTrigger && m.PhysicsId < q.PhysicsId) continue;
                var m0 = m.StepStart;
                var m1 = m.StepEnd;
                if (MathF.Min(m0.Bottom, m1.Bottom) >= maxY || MathF.Max(m0.Top, m1.Top) <= minY) continue;
                if (MathF.Min(m0.Left, m1.Left) >= maxX || MathF.Max(m0.Right, m1.Right) <= minX) continue;
                if (ColliderShape.SweptOverlap(q0, q1, m0, m1)) AddPair(q, m);
            }
        }

        Array.Sort(_pairKeys, _pairs, 0, _pairCount);

        // Merge with the previous set, both by key: exits, enters and stays in pair order.
        int a = 0, n = 0;
        while (a < _prevPairCount || n < _pairCount)
        {
            long ka = a < _prevPairCount ? _prevPairKeys[a] : long.MaxValue;
            long kn = n < _pairCount ? _pairKeys[n] : long.MaxValue;
            if (ka < kn) { AddEvent(EventKind.TriggerExit, _prevPairs[a].A, _prevPairs[a].B); a++; }
            else if (kn < ka) { AddEvent(EventKind.TriggerEnter, _pairs[n].A, _pairs[n].B); n++; }
            else { AddEvent(EventKind.TriggerStay, _pairs[n].A, _pairs[n].B); a++; n++; }
        }
        Array.Clear(_prevPairs, 0, _prevPairCount);
    }

    private void AddPair(Collider x, Collider y)
    {
        var (a, b) = x.PhysicsId < y.PhysicsId ? (x, y) : (y, x);
        if (_pairCount == _pairKeys.Length)
        {
            Array.Resize(ref _pairKeys, _pairKeys.Length * 2);
            Array.Resize(ref _pairs, _pairs.Length * 2);
            Array.Resize(ref _prevPairKeys, _pairKeys.Length);
            Array.Resize(ref _prevPairs, _pairs.Length);
        }
        _pairKeys[_pairCount] = ((long)a.PhysicsId << 32) | (uint)b.PhysicsId;
        _pairs[_pairCount] = new Pair(a, b);
        _pairCount++;
    }

    // ----- Callbacks --------------------------------------------------------------------------------

    private void AddEvent(EventKind kind, Collider a, Collider b)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new Event(kind, a, b);
    }

    private void Dispatch()
    {
        _dispatching = true;
        try
        {
            // Contact events were recorded by body; trigger events after them, by pair.
            for (int i = 0; i < _eventCount; i++)
            {
                var e = _events[i];
                var hook = HookOf(e.Kind);
                DeliverSide(e.Kind, hook, e.A, e.B);
                DeliverSide(e.Kind, hook, e.B, e.A);
            }
        }
        finally
        {
            Array.Clear(_events, 0, _eventCount);
            _eventCount = 0;
            _dispatching = false;
        }
    }

    private static ContactHooks HookOf(EventKind kind) => (ContactHooks)(1 << (int)kind);

    /// <summary>Calls the hook on the behaviours of <paramref name="self"/>'s object and, if different, of its body's object.</summary>
    private static void DeliverSide(EventKind kind, ContactHooks hook, Collider self, Collider other)
    {
        var own = self.SceneObject;
        if ((own.ContactHooks & hook) != 0) DeliverTo(own, kind, hook, other);
        var body = self.StepBody;
        if (body != null && body.SceneObject != own && (body.SceneObject.ContactHooks & hook) != 0) DeliverTo(body.SceneObject, kind, hook, other);
    }

    private static void DeliverTo(SceneObject obj, EventKind kind, ContactHooks hook, Collider other)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        // The array is replaced, never changed, when components come or go, so a callback that adds
        // or destroys components here leaves this walk over the listeners as they were.
        var listeners = obj.ContactListeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            var b = listeners[i];
            if ((b.ContactHooks & hook) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter: b.OnCollisionEnter(other); break;
                    case EventKind.CollisionExit: b.OnCollisionExit(other); break;
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, kind + " of " + b.GetType().Name + " on '" + b.Name + "' failed");
            }
        }
    }

    /// <summary>Event kinds in the order of their <see cref="ContactHooks"/> bits.</summary>
    private enum EventKind : byte
    {
        CollisionEnter,
        CollisionExit,
        TriggerEnter,
        TriggerStay,
        TriggerExit,
    }

    private readonly record struct Event(EventKind Kind, Collider A, Collider B);

    private readonly record struct Pair(Collider A, Collider B);
}
