using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vexmoor.Engine.Physics.Internal;

internal enum PairPhase : byte
{
    Enter,
    Stay,
    Exit,
}

/// <summary>One enter, stay or exit of a shape pair. Contact samples live in <see cref="PhysicsWorld.Samples"/>.</summary>
internal struct PairEvent
{
    internal PairPhase Phase;
    internal bool Trigger;
    internal ShapeHandle A;
    internal ShapeHandle B;
    internal int SampleStart;
    internal int SampleCount;

    /// <summary>B's velocity minus A's, taken before the step.</summary>
    internal Vector3 RelativeVelocity;
}

/// <summary>A contact point; the normal points from shape A towards shape B.</summary>
internal struct ContactSample
{
    internal Vector3 Point;
    internal Vector3 Normal;
    internal float Separation;
}

internal struct RayHitData
{
    internal ShapeHandle Shape;
    internal Vector3 Point;
    internal Vector3 Normal;
    internal float Distance;
}

/// <summary>
/// Our layer over a Jitter world: layer matrix and ignored body pairs in the broad phase, triggers recorded
/// (and given no response) by an overlap test in the broad phase, contact and trigger pairs compared step to step into
/// enter / stay / exit events, and queries with layer masks.
/// </summary>
internal sealed class PhysicsWorld : IDisposable
{
    internal const float DefaultGravity = -9.81f;

    private readonly List<BodyHandle> _bodies = new();

    // The kinematic and dynamic ones in the order they came (moves asked for are applied in that order); a level
    // has hundreds of static bodies that the step never needs to visit.
    private readonly List<BodyHandle> _moving = new();
    private readonly List<BodyHandle> _kinematic = new();

    // Dynamic bodies with a move or turn to apply before the next step, and those awake after the last one.
    private readonly List<BodyHandle> _targeted = new();
    private readonly List<BodyHandle> _awake = new();
    private readonly Dictionary<ulong, ShapeHandle> _byShapeId = new();
    private readonly HashSet<ulong> _ignoredBodyPairs = new();
    private int _nestedBodies;
    private readonly BroadFilter _broad;
    private readonly IBroadPhaseFilter? _defaultBroad;
    private int _nextBodyId = 1;
    private int _nextShapeId = 1;

    // A crowd's units and ragdolls come and go with every death and level: the records of those gone serve the new.
    private readonly List<BodyHandle> _retiredBodies = new();
    private readonly List<ShapeHandle> _retiredShapes = new();
    private readonly Stack<BodyHandle> _spareBodies = new();
    private readonly Stack<ShapeHandle> _spareShapes = new();

    // Pair tracking: current and previous step, keyed by our shape ids.
    private Dictionary<ulong, PairRecord> _contacts = new();
    private Dictionary<ulong, PairRecord> _prevContacts = new();
    private readonly List<(ulong Key, int Index)> _contactOrder = new();
    private Dictionary<ulong, PairRecord> _triggers = new();
    private Dictionary<ulong, PairRecord> _prevTriggers = new();

    private bool _triggerCensusDirty = true;

    // Set when something non-dynamic changed, so resting kinematic bodies look again for triggers.
    private bool _forceQueries = true;
    private bool _anyNonDynamicTrigger;
    private bool _anyTrigger;
    private readonly List<IDynamicTreeProxy> _queryScratch = new();

    // Shapes reshaped in place since the last step, whose place in the broad phase is not yet refreshed.
    private readonly List<ShapeHandle> _staleBounds = new();
    private readonly SphereShape _querySphere = new(1f);

    // Ray cast filter state; queries run on the main thread only.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private bool _rayTriggers;
    private BodyHandle? _rayIgnore;

    internal PhysicsWorld(LayerCollisionMatrix matrix)
    {
        Matrix = matrix;
        World = new World
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, DefaultGravity, 0f),
        };
        _broad = new BroadFilter(this);
        _defaultBroad = World.BroadPhaseFilter;
        _rayPre = RayPre;
        matrix.Changed += OnMatrixChanged;
        World.DynamicTree.Filter = KeepsPair;
    }

    internal readonly World World;
    internal readonly LayerCollisionMatrix Matrix;

    /// <summary>Step on Jitter's thread pool. Results stay repeatable (deterministic solve mode).</summary>
    internal bool MultiThreaded;

    /// <summary>Events of the last step (and of shapes detached since), in a stable order.</summary>
    internal readonly List<PairEvent> Events = new();
    internal readonly List<ContactSample> Samples = new();

    internal IReadOnlyList<BodyHandle> Bodies => _bodies;

    /// <summary>The dynamic bodies awake after the last step.</summary>
    internal List<BodyHandle> AwakeDynamic => _awake;

    internal List<BodyHandle> Kinematic => _kinematic;

    /// <summary>Stopwatch ticks spent inside Jitter's own step since creation.</summary>
    internal long JitterTicks { get; private set; }

    internal Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public void Dispose()
    {
        Matrix.Changed -= OnMatrixChanged;
        World.Dispose();
    }

    // ---------------------------------------------------------------- bodies and shapes

    internal BodyHandle CreateBody(MotionType motion, Vector3 position, Quaternion rotation, object? owner = null)
    {
        var body = World.CreateRigidBody();
        BodyHandle handle;
        if (_spareBodies.TryPop(out var spare))
        {
            spare.Reuse(_nextBodyId++, body, owner);
            handle = spare;
        }
        else
        {
            handle = new BodyHandle(_nextBodyId++, body, owner);
        }

        body.Position = position;
        body.Orientation = rotation;
        body.MotionType = motion;
        handle.IndexInWorld = _bodies.Count;
        _bodies.Add(handle);
        Refile(handle);
        _triggerCensusDirty = true;
        _forceQueries = true;
        return handle;
    }

    internal void RemoveBody(BodyHandle body)
    {
        if (body.Removed)
        {
            return;
        }

        for (var i = body.Shapes.Count - 1; i >= 0; i--)
        {
            DetachShape(body.Shapes[i]);
        }

        body.Removed = true;
        World.Remove(body.Body);
        // Jitter pools its contact records and keeps old ones pointing at removed bodies until they are reused:
        // a removed body must not lead back to our objects, or a whole destroyed level stays in memory.
        body.Body.Tag = null;
        var last = _bodies[^1];
        _bodies[body.IndexInWorld] = last;
        last.IndexInWorld = body.IndexInWorld;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.IndexInWorld = -1;
        Refile(body);
        if (body.Nested)
        {
            _nestedBodies--;
        }

        _ignoredBodyPairs.RemoveWhere(k => (int)(k >> 32) == body.Id || (int)(k & 0xffffffff) == body.Id);
        _triggerCensusDirty = true;
        _forceQueries = true;
        // The step's lists may still hold the record (they check Removed); it serves a new body after the next step,
        // and leads back to nothing of its level meanwhile.
        body.Owner = null;
        body.Family = null;
        _retiredBodies.Add(body);
    }

    internal void SetMotion(BodyHandle body, MotionType motion)
    {
        if (body.Body.MotionType == motion)
        {
            return;
        }

        body.Body.MotionType = motion;
        if (motion != MotionType.Static)
        {
            body.Body.SetActivationState(true);
        }

        Refile(body);

        _triggerCensusDirty = true;
        _forceQueries = true;
    }

    /// <summary>Puts the body in a family (see <see cref="BodyHandle.Family"/>); nested is true when that is not its own object.</summary>
    internal void SetFamily(BodyHandle body, object family, bool nested)
    {
        if (!ReferenceEquals(body.Family, family))
        {
            body.Family = family;
            foreach (var s in body.Shapes)
            {
                RefreshPairs(s);
            }
        }

        if (nested != body.Nested)
        {
            _nestedBodies += nested ? 1 : -1;
            body.Nested = nested;
        }
    }

    /// <summary>Puts the body in the lists its motion (and whether it is still in the world) calls for.</summary>
    private void Refile(BodyHandle body)
    {
        KeepIn(_moving, body, !body.Removed && !body.IsStatic, static b => b.IndexInMoving, static (b, i) => b.IndexInMoving = i);
        KeepIn(_kinematic, body, !body.Removed && body.IsKinematic, static b => b.IndexInKinematic, static (b, i) => b.IndexInKinematic = i);
    }

    /// <summary>Adds the body to the list or takes it out (the last one fills its place), keeping each one's index.</summary>
    private static void KeepIn(List<BodyHandle> list, BodyHandle body, bool belongs, Func<BodyHandle, int> index, Action<BodyHandle, int> setIndex)
    {
        var at = index(body);
        if (belongs == at >= 0)
        {
            return;
        }

        if (belongs)
        {
            setIndex(body, list.Count);
            list.Add(body);
            return;
        }

        var last = list[^1];
        list[at] = last;
        setIndex(last, at);
        list.RemoveAt(list.Count - 1);
        setIndex(body, -1);
    }

    internal ShapeHandle CreateShape(object? owner = null)
    {
        if (!_spareShapes.TryPop(out var spare))
        {
            return new(_nextShapeId++, owner);
        }

        spare.Reuse(_nextShapeId++, owner);
        return spare;
    }

    /// <summary>A collider is gone for good: its record serves another once nothing can lead back to it (see <see cref="RecycleRetired"/>).</summary>
    internal void RetireShape(ShapeHandle shape)
    {
        if (shape.Attached)
        {
            return;
        }

        // An exit still to be sent names it (and its collider) until the next step; else nothing leads back to it.
        if (NamedByEvent(shape))
        {
            _retiredShapes.Add(shape);
            return;
        }

        shape.Owner = null;
        _spareShapes.Push(shape);
    }

    private bool NamedByEvent(ShapeHandle shape)
    {
        foreach (var e in Events)
        {
            if (e.A == shape || e.B == shape)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Records of removed bodies and destroyed colliders serve new ones from here on. Called after a step's events
    /// are sent: until then an exit still names the record, and the step's lists may still hold it.
    /// </summary>
    internal void RecycleRetired()
    {
        // One still waiting in the list of bodies to place (asked to move after this step's placing) waits a step more.
        var waiting = 0;
        foreach (var b in _retiredBodies)
        {
            if (b.Targeted)
            {
                _retiredBodies[waiting++] = b;
                continue;
            }

            _spareBodies.Push(b);
        }

        _retiredBodies.RemoveRange(waiting, _retiredBodies.Count - waiting);
        foreach (var s in _retiredShapes)
        {
            s.Owner = null;
            _spareShapes.Push(s);
        }

        _retiredShapes.Clear();
    }

    /// <summary>
    /// Builds the Jitter shape for <paramref name="desc"/> and puts it on the body. Existing pairs keep going. False
    /// when the shape was already on the body just so (nothing done).
    /// </summary>
    internal bool AttachShape(ShapeHandle shape, BodyHandle body, in ShapeDesc desc, float? mass = null)
    {
        if (shape.Attached)
        {
            if (shape.Body == body)
            {
                return ReplaceShape(shape, desc, mass);
            }

            DetachShape(shape);
        }

        var js = Build(desc, shape);
        shape.Shape = js;
        shape.Desc = desc;
        shape.Body = body;
        body.Shapes.Add(shape);
        body.Body.AddShape(js, MassInertiaUpdateMode.Preserve);
        _byShapeId[js.ShapeId] = shape;
        ApplyMaterial(body);
        if (mass is { } m && body.IsDynamic)
        {
            body.Body.SetMassInertia(MathF.Max(m, 1e-4f));
        }

        WakeTouching(body);
        _triggerCensusDirty = true;
        _forceQueries = true;
        return true;
    }

    /// <summary>
    /// Gives the Jitter shape a new size or offset without ending the pairs it is in: the same shape reshaped where
    /// its kind allows (Jitter keeps its contacts), else a new one in its place. False when nothing changed.
    /// </summary>
    private bool ReplaceShape(ShapeHandle shape, in ShapeDesc desc, float? mass)
    {
        if (Same(shape.Desc, desc))
        {
            return false;
        }

        var body = shape.Body!;
        var old = shape.Shape!;
        shape.Desc = desc;
        if (Reshape(old, desc))
        {
            // The step refreshes the bounds of the (woken) body; a query before it refreshes them itself.
            if (!_staleBounds.Contains(shape))
            {
                _staleBounds.Add(shape);
            }
        }
        else
        {
            _byShapeId.Remove(old.ShapeId);
            body.Body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            var js = Build(desc, shape);
            shape.Shape = js;
            body.Body.AddShape(js, MassInertiaUpdateMode.Preserve);
            _byShapeId[js.ShapeId] = shape;
        }

        if (mass is { } m && body.IsDynamic)
        {
            body.Body.SetMassInertia(MathF.Max(m, 1e-4f));
        }

        body.Body.SetActivationState(true);
        return true;
    }

    private static bool Same(in ShapeDesc a, in ShapeDesc b) =>
        a.Kind == b.Kind && a.Size == b.Size && a.Radius == b.Radius && a.Length == b.Length && a.Offset == b.Offset && a.Rotation == b.Rotation;

    /// <summary>Changes the built shape in place when it is of the kind and form (plain or placed) the description needs.</summary>
    private static bool Reshape(RigidBodyShape js, in ShapeDesc d)
    {
        var placed = js as OwnedTransformed;
        if (IsPlain(d) == placed is not null)
        {
            return false;
        }

        var primitive = placed?.OriginalShape ?? js;
        switch (primitive)
        {
            case BoxShape box when d.Kind == ShapeKind.Box:
                box.Size = Positive(d.Size);
                break;
            case SphereShape sphere when d.Kind == ShapeKind.Sphere:
                sphere.Radius = Positive(d.Radius);
                break;
            case CapsuleShape capsule when d.Kind == ShapeKind.Capsule:
                capsule.Radius = Positive(d.Radius);
                capsule.Length = MathF.Max(d.Length, 0f);
                break;
            default:
                return false;
        }

        if (placed is not null)
        {
            placed.Translation = d.Offset;
            placed.Transformation = Rotation(d);
        }

        return true;
    }

    /// <summary>Takes the shape off its body and reports exits to everything it touched or overlapped.</summary>
    internal void DetachShape(ShapeHandle shape, float? mass = null)
    {
        if (!shape.Attached)
        {
            return;
        }

        var body = shape.Body!;
        WakeTouching(body);
        EndPairsOf(shape, trigger: false);
        EndPairsOf(shape, trigger: true);
        // Steps may not come (a paused game): the list must not keep a removed collider, and its level, alive.
        _staleBounds.Remove(shape);
        _byShapeId.Remove(shape.Shape!.ShapeId);
        body.Body.RemoveShape(shape.Shape, MassInertiaUpdateMode.Preserve);
        body.Shapes.Remove(shape);
        shape.Shape = null;
        shape.Body = null;
        if (mass is { } m && body.IsDynamic && !body.Removed)
        {
            body.Body.SetMassInertia(MathF.Max(m, 1e-4f));
        }

        _triggerCensusDirty = true;
        _forceQueries = true;
    }

    internal void SetTrigger(ShapeHandle shape, bool trigger)
    {
        if (shape.IsTrigger == trigger)
        {
            return;
        }

        // A solid pair does not turn into a trigger pair (or back) in place: end it, and let the next step find the new kind.
        EndPairsOf(shape, trigger: false);
        EndPairsOf(shape, trigger: true);
        shape.IsTrigger = trigger;
        if (shape.Attached)
        {
            RemoveArbitersOf(shape.Body!);
            shape.Body!.Body.SetActivationState(true);
        }

        RefreshPairs(shape);
        _triggerCensusDirty = true;
        _forceQueries = true;
    }

    internal void SetLayer(ShapeHandle shape, int layer)
    {
        _forceQueries = true;
        if (shape.Layer == layer)
        {
            return;
        }

        shape.Layer = layer;
        if (shape.Attached)
        {
            // The broad phase judged existing pairs with the old layer; start them over.
            RemoveArbitersOf(shape.Body!);
            shape.Body!.Body.SetActivationState(true);
            RefreshPairs(shape);
        }
    }

    internal void SetMaterial(ShapeHandle shape, float friction, float bounciness)
    {
        shape.Friction = friction;
        shape.Bounciness = bounciness;
        if (shape.Body is { } body)
        {
            ApplyMaterial(body);
        }
    }

    /// <summary>Switches collisions between two bodies off (jointed ragdoll neighbours) or back on.</summary>
    internal void IgnoreCollision(BodyHandle a, BodyHandle b, bool ignore)
    {
        _forceQueries = true;
        var key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (_ignoredBodyPairs.Add(key))
            {
                RemoveArbitersBetween(a, b);
            }
        }
        else
        {
            _ignoredBodyPairs.Remove(key);
        }
    }

    internal bool IsIgnored(BodyHandle a, BodyHandle b) => _ignoredBodyPairs.Contains(PairKey(a.Id, b.Id));

    /// <summary>Moves a body at once (no velocity, pushes nothing). Static bodies wake what rests on them.</summary>
    internal static void Teleport(BodyHandle body, Vector3 position, Quaternion rotation)
    {
        var b = body.Body;
        b.Position = position;
        b.Orientation = rotation;
        if (!body.IsStatic)
        {
            b.SetActivationState(true);
        }
    }

    private static bool IsIdentity(Quaternion q) => q == Quaternion.Identity || q == default;

    private static bool IsPlain(in ShapeDesc d) => d.Offset == Vector3.Zero && IsIdentity(d.Rotation);

    private static JMatrix Rotation(in ShapeDesc d) =>
        IsIdentity(d.Rotation) ? JMatrix.Identity : JMatrix.CreateFromQuaternion(Quaternion.Normalize(d.Rotation));

    private static RigidBodyShape Build(in ShapeDesc d, ShapeHandle owner)
    {
        var plain = IsPlain(d);
        RigidBodyShape inner = d.Kind switch
        {
            ShapeKind.Box => plain ? new OwnedBox(Positive(d.Size), owner) : new BoxShape(Positive(d.Size)),
            ShapeKind.Sphere => plain ? new OwnedSphere(Positive(d.Radius), owner) : new SphereShape(Positive(d.Radius)),
            _ => plain
                ? new OwnedCapsule(Positive(d.Radius), MathF.Max(d.Length, 0f), owner)
                : new CapsuleShape(Positive(d.Radius), MathF.Max(d.Length, 0f)),
        };
        if (plain)
        {
            return inner;
        }

        return new OwnedTransformed(inner, d.Offset, Rotation(d), owner);
    }

    private static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);

    private static JVector Positive(Vector3 v) => new(Positive(v.X), Positive(v.Y), Positive(v.Z));

    private static void ApplyMaterial(BodyHandle body)
    {
        // Jitter keeps friction and restitution per body and combines a pair by the larger value.
        float friction = 0f, bounce = 0f;
        var any = false;
        foreach (var s in body.Shapes)
        {
            if (s.IsTrigger)
            {
                continue;
            }

            friction = any ? MathF.Max(friction, s.Friction) : s.Friction;
            bounce = any ? MathF.Max(bounce, s.Bounciness) : s.Bounciness;
            any = true;
        }

        if (any)
        {
            body.Body.Friction = Math.Clamp(friction, 0f, 10f);
            body.Body.Restitution = Math.Clamp(bounce, 0f, 1f);
        }
    }

    private static void WakeTouching(BodyHandle body)
    {
        if (!body.IsStatic)
        {
            body.Body.SetActivationState(true);
        }

        foreach (var arbiter in body.Body.Contacts)
        {
            var other = arbiter.Body1 == body.Body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static)
            {
                other.SetActivationState(true);
            }
        }
    }

    /// <summary>A static body was moved: wake sleepers it touched or now overlaps (a trigger has no contacts to follow).</summary>
    internal void WakeAround(BodyHandle body)
    {
        _forceQueries = true;
        WakeTouching(body);
        foreach (var s in body.Shapes)
        {
            _queryScratch.Clear();
            World.DynamicTree.Query(_queryScratch, s.Shape!.WorldBoundingBox);
            foreach (var proxy in _queryScratch)
            {
                if (proxy is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } other })
                {
                    other.SetActivationState(true);
                }
            }
        }

        _queryScratch.Clear();
    }

    private readonly List<Arbiter> _arbiterScratch = new();

    private void RemoveArbitersOf(BodyHandle body)
    {
        _arbiterScratch.Clear();
        foreach (var a in body.Body.Contacts)
        {
            _arbiterScratch.Add(a);
        }

        foreach (var a in _arbiterScratch)
        {
            World.Remove(a);
        }

        _arbiterScratch.Clear();
    }

    private void RemoveArbitersBetween(BodyHandle x, BodyHandle y)
    {
        _arbiterScratch.Clear();
        foreach (var a in x.Body.Contacts)
        {
            if (a.Body1 == y.Body || a.Body2 == y.Body)
            {
                _arbiterScratch.Add(a);
            }
        }

        foreach (var a in _arbiterScratch)
        {
            World.Remove(a);
        }

        _arbiterScratch.Clear();
    }

    private void OnMatrixChanged()
    {
        _forceQueries = true;
        foreach (var b in _bodies)
        {
            if (!b.IsStatic)
            {
                RemoveArbitersOf(b);
                b.Body.SetActivationState(true);
            }
        }
    }

    // ---------------------------------------------------------------- filters

    /// <summary>The pair test shared by the broad phase, overlap re-tests and the explicit kinematic queries.</summary>
    internal bool MayInteract(ShapeHandle a, ShapeHandle b)
    {
        if (a.Body == b.Body || a.Body is null || b.Body is null)
        {
            return false;
        }

        if (!Matrix.CollidesUnchecked(a.Layer & 31, b.Layer & 31))
        {
            return false;
        }

        if (RagdollsApart(a, b))
        {
            return false;
        }

        return _ignoredBodyPairs.Count == 0 || !_ignoredBodyPairs.Contains(PairKey(a.Body.Id, b.Body.Id));
    }

    /// <summary>
    /// A ragdoll's parts never meet their own unit, nor solid parts of another ragdoll: nothing in the game needs
    /// either, and a crowd of fallen bodies was mostly limbs touching limbs. Piled up, the dead made one island that
    /// never slept and a pair count that grew with the square of the crowd.
    /// </summary>
    private static bool RagdollsApart(ShapeHandle a, ShapeHandle b)
    {
        var ragdollA = a.Layer == Layers.Ragdoll;
        var ragdollB = b.Layer == Layers.Ragdoll;
        if (!ragdollA && !ragdollB)
        {
            return false;
        }

        if (ragdollA && ragdollB && !a.IsTrigger && !b.IsTrigger)
        {
            return true;
        }

        return a.Body?.Family is { } family && ReferenceEquals(family, b.Body?.Family);
    }

    /// <summary>
    /// Jitter's own pair list: pairs the game never tests stay out of it, so a heap of ragdolls costs Jitter no
    /// pair upkeep either. Whatever can make such a pair meet again (a layer, trigger or family change) calls
    /// <see cref="RefreshPairs"/>.
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is IOwnedShape { Handle: var a } && proxyB is IOwnedShape { Handle: var b } && RagdollsApart(a, b))
        {
            return false;
        }

        return World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    /// <summary>Lets Jitter look again for the pairs of a shape that <see cref="KeepsPair"/> may have left out.</summary>
    private void RefreshPairs(ShapeHandle shape)
    {
        if (shape.Attached)
        {
            World.DynamicTree.Update(shape.Shape!);
        }
    }

    /// <summary>
    /// Runs for every candidate pair of a step, before Jitter's contact search. Triggers are settled here: an overlap
    /// test is all a trigger needs, far cheaper than the contact manifold Jitter would build (and throw away) for a
    /// body deep inside a trigger volume. Runs on worker threads when stepping multithreaded.
    /// </summary>
    private sealed class BroadFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        internal readonly List<(ShapeHandle, ShapeHandle)> TriggerHits = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is IOwnedShape { Handle: var a } && proxyB is IOwnedShape { Handle: var b })
            {
                if (!world.MayInteract(a, b))
                {
                    return false;
                }

                if (!a.IsTrigger && !b.IsTrigger)
                {
                    return true;
                }

                // A trigger only reports; it never pushes. The poses are those the step starts from. Pairs Jitter
                // itself would not look at (no dynamic body, or both asleep) stay unlooked-at.
                if (Searched(a.Body!.Body, b.Body!.Body) && Overlap(a, b))
                {
                    lock (TriggerHits)
                    {
                        TriggerHits.Add((a, b));
                    }
                }

                return false;
            }

            // Shapes that are not ours follow Jitter's default rule: never against their own body.
            return proxyA is not RigidBodyShape ra || proxyB is not RigidBodyShape rb || ra.RigidBody != rb.RigidBody;
        }

        private static bool Searched(RigidBody a, RigidBody b) =>
            (a.MotionType == MotionType.Dynamic || b.MotionType == MotionType.Dynamic) && (a.IsActive || b.IsActive);
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>
    /// One simulation step: kinematic moves become velocities, Jitter steps, then this step's pairs are compared with the last step's into <see cref="Events"/> (which still holds any
    /// exits queued by detaching shapes since the previous step).
    /// </summary>
    internal void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        var inv = 1f / dt;
        foreach (var h in _kinematic)
        {
            // Moving by velocity lands on the target and pushes what is in the way.
            PrepareKinematic(h, inv);
            h.HasMoveTarget = false;
            h.HasRotateTarget = false;
            h.PreStepVelocity = h.Body.Velocity;
        }

        if (_targeted.Count > 0)
        {
            PlaceTargeted();
        }

        _broad.TriggerHits.Clear();
        _staleBounds.Clear();
        UseFilters();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt, MultiThreaded);
        JitterTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        CollectContacts();
        CollectTriggers();
        NoteAwakeVelocities();
    }

    /// <summary>A dynamic body with a move or turn asked for is put there before the step, in the order the bodies came.</summary>
    private void PlaceTargeted()
    {
        _targeted.Sort(ByMovingIndex);
        foreach (var h in _targeted)
        {
            h.Targeted = false;
            if (h.Removed || !h.IsDynamic)
            {
                continue;
            }

            // A dynamic body is put there and keeps its velocity. Each pose write re-files the body in Jitter's
            // broad phase and drops its saved contacts: a unit walking straight on is told its unchanged heading
            // every step, and one write is enough. A unit that moves and turns has its position put in place
            // quietly, and the turn's write does the re-filing once, for the pose as a whole.
            var b = h.Body;
            var rotation = h.HasRotateTarget ? (JQuaternion)Quaternion.Normalize(h.RotateTarget) : b.Orientation;
            var turns = h.HasRotateTarget && (!h.HasMoveTarget || rotation != b.Orientation);
            if (h.HasMoveTarget && turns)
            {
                b.Data.Position = h.MoveTarget;
            }
            else if (h.HasMoveTarget)
            {
                b.Position = h.MoveTarget;
            }

            if (turns)
            {
                b.Orientation = rotation;
            }

            if ((h.HasMoveTarget || h.HasRotateTarget) && !b.IsActive)
            {
                b.SetActivationState(true);
            }

            h.HasMoveTarget = false;
            h.HasRotateTarget = false;
        }

        _targeted.Clear();
    }

    private static readonly Comparison<BodyHandle> ByMovingIndex = static (x, y) => x.IndexInMoving.CompareTo(y.IndexInMoving);

    /// <summary>
    /// Keeps each dynamic body's <see cref="BodyHandle.PreStepVelocity"/> equal to its velocity between steps, so
    /// the next step need not visit the sleepers to read it: only the step (for awake bodies, and for those it just
    /// put to sleep) and our own setters change a velocity.
    /// </summary>
    private void NoteAwakeVelocities()
    {
        foreach (var h in _awake)
        {
            if (!h.Removed && !h.Body.IsActive)
            {
                h.PreStepVelocity = h.Body.Velocity;
            }
        }

        _awake.Clear();
        foreach (var body in World.RigidBodies.Active)
        {
            if (body.Tag is BodyHandle { IsDynamic: true } h)
            {
                h.PreStepVelocity = body.Velocity;
                _awake.Add(h);
            }
        }
    }

    /// <summary>Game code asked a body to move or turn: the next step places it.</summary>
    internal void Target(BodyHandle h)
    {
        if (!h.Targeted && h.IsDynamic)
        {
            h.Targeted = true;
            _targeted.Add(h);
        }
    }

    /// <summary>Our filter costs a little on every pair; while there is nothing for it to do, Jitter's own runs.</summary>
    private void UseFilters()
    {
        if (_triggerCensusDirty)
        {
            TakeTriggerCensus();
        }

        var needBroad = _anyTrigger || !Matrix.AllCollide || _ignoredBodyPairs.Count > 0 || _nestedBodies > 0;
        IBroadPhaseFilter? broad = needBroad ? _broad : _defaultBroad;
        if (!ReferenceEquals(World.BroadPhaseFilter, broad))
        {
            World.BroadPhaseFilter = broad!;
        }
    }

    private static void PrepareKinematic(BodyHandle h, float inv)
    {
        var b = h.Body;
        if (h.HasMoveTarget)
        {
            b.Velocity = ((Vector3)h.MoveTarget - (Vector3)b.Position) * inv;
        }
        else if (h.MovedLastStep)
        {
            b.Velocity = JVector.Zero;
        }

        if (h.HasRotateTarget)
        {
            var current = b.Orientation;
            var target = (JQuaternion)h.RotateTarget;
            var delta = JQuaternion.MultiplyConjugate(target, current);
            if (delta.W < 0f)
            {
                delta = -delta;
            }

            JQuaternion.ToAxisAngle(delta, out var axis, out var angle);
            b.AngularVelocity = float.IsFinite(angle) && angle > 1e-7f ? axis * (angle * inv) : JVector.Zero;
        }
        else if (h.MovedLastStep)
        {
            b.AngularVelocity = JVector.Zero;
        }

        h.MovedLastStep = h.HasMoveTarget || h.HasRotateTarget;
    }

    private struct PairRecord
    {
        internal ShapeHandle A;
        internal ShapeHandle B;
    }

    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void CollectContacts()
    {
        (_prevContacts, _contacts) = (_contacts, _prevContacts);
        _contacts.Clear();
        var contacts = World.RawData.Contacts;
        // Jitter's contact memory is not in the same order from one process to the next: report in pair order, so
        // that two things that happen in one step (two deaths, say) happen in the same order on every run.
        _contactOrder.Clear();
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (((uint)cd.UsageMask & (uint)ContactData.MaskContactAll) == 0)
            {
                continue;
            }

            // Jitter orders the key by shape id and puts the first shape's body first.
            if (!_byShapeId.TryGetValue(cd.Key.Key1, out var a) || !_byShapeId.TryGetValue(cd.Key.Key2, out var b))
            {
                continue;
            }

            // Nobody listens: not even tracked. Whoever starts listening mid-contact gets an enter.
            if (a.WantsEvents || b.WantsEvents)
            {
                _contactOrder.Add((PairKey(a.Id, b.Id), i));
            }
        }

        _contactOrder.Sort();
        foreach (var (key, i) in _contactOrder)
        {
            ref var cd = ref contacts[i];
            var mask = (uint)cd.UsageMask & (uint)ContactData.MaskContactAll;
            var a = _byShapeId[cd.Key.Key1];
            var b = _byShapeId[cd.Key.Key2];
            if (!_contacts.TryAdd(key, new PairRecord { A = a, B = b }))
            {
                continue;
            }

            var phase = _prevContacts.Remove(key) ? PairPhase.Stay : PairPhase.Enter;

            var start = Samples.Count;
            var bodyA = a.Body!.Body;
            var bodyB = b.Body!.Body;
            AddSample(ref cd.Contact0, mask & (uint)ContactData.MaskContact0, bodyA, bodyB);
            AddSample(ref cd.Contact1, mask & (uint)ContactData.MaskContact1, bodyA, bodyB);
            AddSample(ref cd.Contact2, mask & (uint)ContactData.MaskContact2, bodyA, bodyB);
            AddSample(ref cd.Contact3, mask & (uint)ContactData.MaskContact3, bodyA, bodyB);
            Events.Add(new PairEvent
            {
                Phase = phase,
                A = a,
                B = b,
                SampleStart = start,
                SampleCount = Samples.Count - start,
                RelativeVelocity = b.Body.PreStepVelocity - a.Body.PreStepVelocity,
            });
        }

        // What was touching last step and is not now has ended.
        foreach (var (_, rec) in _prevContacts)
        {
            if (rec.A.WantsEvents || rec.B.WantsEvents)
            {
                Events.Add(new PairEvent { Phase = PairPhase.Exit, A = rec.A, B = rec.B });
            }
        }

        _prevContacts.Clear();
    }

    private void AddSample(ref ContactData.Contact c, uint used, RigidBody bodyA, RigidBody bodyB)
    {
        if (used == 0)
        {
            return;
        }

        Vector3 p1 = bodyA.Position + c.RelativePosition1;
        Vector3 p2 = bodyB.Position + c.RelativePosition2;
        Vector3 n = c.Normal;
        Samples.Add(new ContactSample
        {
            Point = (p1 + p2) * 0.5f,
            Normal = n,
            Separation = Vector3.Dot(p2 - p1, n),
        });
    }

    private void CollectTriggers()
    {
        if (_triggerCensusDirty)
        {
            TakeTriggerCensus();
        }

        if (!_anyTrigger && _triggers.Count == 0 && _broad.TriggerHits.Count == 0)
        {
            return;
        }

        (_prevTriggers, _triggers) = (_triggers, _prevTriggers);
        _triggers.Clear();

        foreach (var (a, b) in _broad.TriggerHits)
        {
            NoteTrigger(a, b);
        }

        _broad.TriggerHits.Clear();
        QueryNonDynamicTriggers();

        // Report in a stable order (the broad phase may have run on several threads).
        _triggerOrder.Clear();
        foreach (var (key, _) in _triggers)
        {
            _triggerOrder.Add(key);
        }

        _triggerOrder.Sort();
        foreach (var key in _triggerOrder)
        {
            var rec = _triggers[key];
            var phase = _prevTriggers.Remove(key) ? PairPhase.Stay : PairPhase.Enter;
            if (rec.A.WantsEvents || rec.B.WantsEvents)
            {
                Events.Add(new PairEvent { Phase = phase, Trigger = true, A = rec.A, B = rec.B });
            }
        }

        foreach (var (key, rec) in _prevTriggers)
        {
            // Jitter skips pairs where both bodies sleep; a sleeper inside a trigger is still inside.
            if (StillOverlapping(rec.A, rec.B))
            {
                _triggers[key] = rec;
                if (rec.A.WantsEvents || rec.B.WantsEvents)
                {
                    Events.Add(new PairEvent { Phase = PairPhase.Stay, Trigger = true, A = rec.A, B = rec.B });
                }
            }
            else if (rec.A.WantsEvents || rec.B.WantsEvents)
            {
                Events.Add(new PairEvent { Phase = PairPhase.Exit, Trigger = true, A = rec.A, B = rec.B });
            }
        }

        _prevTriggers.Clear();
    }

    private readonly List<ulong> _triggerOrder = new();

    private void NoteTrigger(ShapeHandle a, ShapeHandle b)
    {
        if (!a.Attached || !b.Attached)
        {
            return;
        }

        var key = PairKey(a.Id, b.Id);
        if (!_triggers.ContainsKey(key))
        {
            _triggers[key] = a.Id < b.Id ? new PairRecord { A = a, B = b } : new PairRecord { A = b, B = a };
        }
    }

    private bool StillOverlapping(ShapeHandle a, ShapeHandle b)
    {
        if (!a.Attached || !b.Attached || !(a.IsTrigger || b.IsTrigger) || !MayInteract(a, b))
        {
            return false;
        }

        // Only pairs Jitter may have skipped are re-tested: both asleep (or not dynamic).
        if (a.Body!.Body.IsActive && a.Body.IsDynamic || b.Body!.Body.IsActive && b.Body.IsDynamic)
        {
            return false;
        }

        return Overlap(a, b);
    }

    private static bool Overlap(ShapeHandle a, ShapeHandle b)
    {
        var ba = a.Body!.Body;
        var bb = b.Body!.Body;
        var sa = a.Shape!;
        var sb = b.Shape!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    /// <summary>Jitter never pairs two non-dynamic bodies, but a kinematic body entering a static or kinematic trigger must report it.</summary>
    private void QueryNonDynamicTriggers()
    {
        foreach (var h in _kinematic)
        {
            if (h.Shapes.Count == 0)
            {
                continue;
            }

            var ownTrigger = false;
            foreach (var s in h.Shapes)
            {
                ownTrigger |= s.IsTrigger;
            }

            if (!ownTrigger && !_anyNonDynamicTrigger)
            {
                continue;
            }

            // A kinematic body at rest among unchanged neighbours overlaps what it overlapped: the re-test keeps those.
            var pos = h.Body.Position;
            var ori = h.Body.Orientation;
            if (!_forceQueries && pos == h.QueriedPosition && ori == h.QueriedOrientation)
            {
                continue;
            }

            h.QueriedPosition = pos;
            h.QueriedOrientation = ori;

            foreach (var s in h.Shapes)
            {
                _queryScratch.Clear();
                var box = s.Shape!.WorldBoundingBox;
                World.DynamicTree.Query(_queryScratch, box);
                foreach (var proxy in _queryScratch)
                {
                    if (proxy is not IOwnedShape { Handle: var o } || o.Body is null || o.Body == h || o.Body.IsDynamic)
                    {
                        continue;
                    }

                    if ((s.IsTrigger || o.IsTrigger) && MayInteract(s, o) && Overlap(s, o))
                    {
                        NoteTrigger(s, o);
                    }
                }
            }
        }

        _queryScratch.Clear();
        _forceQueries = false;
    }

    private void TakeTriggerCensus()
    {
        _anyNonDynamicTrigger = false;
        _anyTrigger = false;
        foreach (var h in _bodies)
        {
            foreach (var s in h.Shapes)
            {
                if (s.IsTrigger)
                {
                    _anyTrigger = true;
                    _anyNonDynamicTrigger |= !h.IsDynamic;
                }
            }
        }

        _triggerCensusDirty = false;
    }

    /// <summary>Queues exits for every pair the shape is in and forgets them, so no second exit follows.</summary>
    private void EndPairsOf(ShapeHandle shape, bool trigger)
    {
        // Between steps the pairs of the last step sit in the "current" dictionary.
        var map = trigger ? _triggers : _contacts;
        _endScratch.Clear();
        foreach (var (key, rec) in map)
        {
            if (rec.A == shape || rec.B == shape)
            {
                _endScratch.Add(key);
                if (rec.A.WantsEvents || rec.B.WantsEvents)
                {
                    Events.Add(new PairEvent { Phase = PairPhase.Exit, Trigger = trigger, A = rec.A, B = rec.B });
                }
            }
        }

        foreach (var key in _endScratch)
        {
            map.Remove(key);
        }

        _endScratch.Clear();
    }

    private readonly List<ulong> _endScratch = new();

    /// <summary>Clears reported events; call once they have been dispatched.</summary>
    internal void ClearEvents()
    {
        Events.Clear();
        Samples.Clear();
    }

    /// <summary>Number of contact and trigger pairs currently tracked (for tests and diagnostics).</summary>
    internal int TrackedContactPairs => _contacts.Count;

    internal int TrackedTriggerPairs => _triggers.Count;

    // ---------------------------------------------------------------- queries

    /// <summary>Brings reshaped shapes up to date in the broad phase before a query looks there.</summary>
    private void RefreshBounds()
    {
        foreach (var shape in _staleBounds)
        {
            if (shape.Attached)
            {
                World.DynamicTree.Update(shape.Shape!);
            }
        }

        _staleBounds.Clear();
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape { Handle: var h } && Accepts(h, _rayMask, _rayTriggers) && h.Body != _rayIgnore;

    private static bool Accepts(ShapeHandle h, int mask, bool triggers) =>
        h.Attached && (mask & (1 << (h.Layer & 31))) != 0 && (triggers || !h.IsTrigger);

    /// <summary>First hit along a ray. A shape that contains the origin is hit at distance 0.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers, out RayHitData hit, BodyHandle? ignore = null)
    {
        hit = default;
        var len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || !(maxDistance >= 0f) || !IsFinite(origin))
        {
            return false;
        }

        var dir = direction / len;
        _rayMask = mask;
        _rayTriggers = includeTriggers;
        _rayIgnore = ignore;
        // Jitter's bound is exclusive; a hit exactly at the end still counts, as callers expect.
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance * (1f + 1e-6f) + 1e-6f;
        RefreshBounds();
        var found = World.DynamicTree.RayCast(origin, dir, limit, _rayPre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found || proxy is not IOwnedShape owned || lambda > maxDistance)
        {
            return false;
        }

        hit = MakeHit(owned.Handle, origin, dir, normal, lambda);
        return true;
    }

    /// <summary>Every hit along a ray, nearest first, appended to <paramref name="into"/>.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers, List<RayHitData> into)
    {
        var len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len) || !(maxDistance >= 0f) || !IsFinite(origin))
        {
            return 0;
        }

        JVector dir = direction / len;
        JVector from = origin;
        var start = into.Count;
        _queryScratch.Clear();
        RefreshBounds();
        World.DynamicTree.Query(_queryScratch, from, dir);
        foreach (var proxy in _queryScratch)
        {
            if (proxy is not IOwnedShape { Handle: var h } || !Accepts(h, mask, includeTriggers))
            {
                continue;
            }

            if (h.Shape!.RayCast(in from, in dir, out var normal, out var lambda) && lambda <= maxDistance)
            {
                into.Add(MakeHit(h, origin, dir, normal, lambda));
            }
        }

        _queryScratch.Clear();
        var count = into.Count - start;
        if (count > 1)
        {
            into.Sort(start, count, HitComparer.Instance);
        }

        return count;
    }

    private static RayHitData MakeHit(ShapeHandle h, Vector3 origin, Vector3 dir, Vector3 normal, float lambda) => new()
    {
        Shape = h,
        Distance = lambda,
        Point = origin + dir * lambda,
        // From inside a shape Jitter gives no normal; face the ray instead.
        Normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : -dir,
    };

    private sealed class HitComparer : IComparer<RayHitData>
    {
        internal static readonly HitComparer Instance = new();

        public int Compare(RayHitData x, RayHitData y)
        {
            var c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Shape.Id.CompareTo(y.Shape.Id);
        }
    }

    /// <summary>Shapes overlapping a sphere, appended to <paramref name="into"/> (each shape once).</summary>
    internal int OverlapSphere(Vector3 center, float radius, int mask, bool includeTriggers, List<ShapeHandle> into)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius) || !IsFinite(center))
        {
            return 0;
        }

        var start = into.Count;
        _querySphere.Radius = MathF.Max(radius, 1e-4f);
        var r = new JVector(radius, radius, radius);
        var box = new JBoundingBox((JVector)center - r, (JVector)center + r);
        RefreshBounds();
        _queryScratch.Clear();
        World.DynamicTree.Query(_queryScratch, box);
        var identity = JQuaternion.Identity;
        JVector c = center;
        foreach (var proxy in _queryScratch)
        {
            if (proxy is not IOwnedShape { Handle: var h } || !Accepts(h, mask, includeTriggers))
            {
                continue;
            }

            var body = h.Body!.Body;
            var ori = body.Orientation;
            var pos = body.Position;
            if (NarrowPhase.Overlap(_querySphere, h.Shape!, identity, ori, c, pos))
            {
                into.Add(h);
            }
        }

        _queryScratch.Clear();
        var count = into.Count - start;
        if (count > 1)
        {
            into.Sort(start, count, ById);
        }

        return count;
    }

    private static readonly Comparer<ShapeHandle> ById = Comparer<ShapeHandle>.Create((x, y) => x.Id.CompareTo(y.Id));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
