using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vexmoor.Engine.Physics.Internal;

namespace Vexmoor.Engine.Physics;

/// <summary>
/// The physics of one runtime, made on demand by the first rigid body or collider. Each physics step it moves
/// bodies whose transforms game code wrote, steps the simulation, writes dynamic poses back to their transforms,
/// then sends contact and trigger events to every handler component of both objects.
/// </summary>
public sealed class PhysicsSystem : RuntimeSystem, IDisposable
{
    /// <summary>A kinematic transform write farther than this per step is a teleport, not a push.</summary>
    private const float MaxKinematicSweep = 2f;

    private static readonly TimeSpan RagdollSleepAfter = TimeSpan.FromSeconds(0.5);

    /// <summary>Angular (rad/s) and linear (m/s) speeds under which a ragdoll's part counts as at rest.</summary>
    private static readonly (float Angular, float Linear) RagdollSleepBelow = (0.5f, 0.5f);

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _changedStatics = new();
    private long _nextStaticSerial;
    private readonly List<Joint> _joints = new();
    private readonly Collision _collision = new();
    private readonly List<Component> _handlers = new();
    private readonly List<Collider> _colliderScratch = new();

    // A removed body's colliders while they find their next body (a ragdoll put away, a level left).
    private readonly List<Collider> _orphans = new();
    private readonly List<Rigidbody> _written = new();

    // Bodies whose transforms or colliders changed since the last step, and those asked to move or turn.
    private readonly List<Rigidbody> _changedBodies = new();
    private readonly List<Rigidbody> _moveAsked = new();
    private readonly Stack<List<Rigidbody>> _nestedLists = new();
    private long _nextListOrder;
    private bool _ownWrites;
    private bool _depthOrderDirty;
    private bool _disposed;

    private PhysicsSystem(Runtime runtime)
        : base(runtime)
    {
        Collisions = new LayerCollisionMatrix();
        World = new PhysicsWorld(Collisions);
    }

    /// <summary>The runtime's physics, created when first asked for.</summary>
    public static PhysicsSystem For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static r => new PhysicsSystem(r));
    }

    internal PhysicsWorld World { get; }

    /// <summary>Which layers collide with which. Changing it ends contacts that are no longer allowed.</summary>
    public LayerCollisionMatrix Collisions { get; }

    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Use Jitter's worker threads. Results stay repeatable either way.</summary>
    public bool MultiThreaded
    {
        get => World.MultiThreaded;
        set => World.MultiThreaded = value;
    }

    internal float StepLength => Runtime.Time.FixedDeltaTime;

    public int BodyCount => _bodies.Count;

    /// <summary>Stopwatch ticks spent in whole physics steps since creation; the benches set them against <see cref="PhysicsWorld.JitterTicks"/>.</summary>
    internal long StepTicks { get; private set; }

    /// <summary>Of <see cref="StepTicks"/>, the ticks spent in the game's contact and trigger handlers.</summary>
    internal long HandlerTicks { get; private set; }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        World.Dispose();
    }

    protected internal override void OnQuit() => Dispose();

    // ---------------------------------------------------------------- the step

    protected internal override void OnPhysicsSimulate(float dt)
    {
        if (_disposed)
        {
            return;
        }

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Exits queued by colliders switched off since the last step go first.
        Dispatch();
        SyncIn();
        World.Step(dt);
        SyncOut();
        Dispatch();
        World.RecycleRetired();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Transforms written by game code (or navigation) move their bodies.</summary>
    private void SyncIn()
    {
        if (_changedBodies.Count > 1)
        {
            // In the order of the body list, as the world is told of the moves in that order.
            _changedBodies.Sort(ByListOrder);
        }

        // A broken transform is put back here: that write is ours and recorded.
        _ownWrites = true;
        foreach (var rb in _changedBodies)
        {
            rb.ChangePending = false;
            if (rb.Handle is null)
            {
                continue;
            }

            var h = rb.Handle;
            var t = rb.Transform;
            var moved = t.Version != rb.SyncedVersion;
            var childMoved = false;
            foreach (var c in rb.Colliders)
            {
                if (c.Object != rb.Object && c.Transform.Version != c.SyncedVersion)
                {
                    childMoved = true;
                }

                SyncLayer(c);
            }

            if (moved && (rb.HasMoveOrigin || h.HasRotateTarget))
            {
                // What the transform changed after the physics move or turn was asked for is the newer word; a
                // write of the position alone leaves a pending turn alone, and the other way round.
                Quaternion bodyRot = h.Body.Orientation;
                var bodyOrigin = (Vector3)h.Body.Position - Vector3.Transform(rb.CenterOfMass, bodyRot);
                if (rb.HasMoveOrigin && rb.MoveStamp != t.Version && Vector3.DistanceSquared(t.Position, bodyOrigin) > 1e-8f)
                {
                    rb.HasMoveOrigin = false;
                }

                if (h.HasRotateTarget && rb.RotateStamp != t.Version && MathF.Abs(Quaternion.Dot(t.Rotation, bodyRot)) < 0.9999999f)
                {
                    h.HasRotateTarget = false;
                }
            }

            if (!moved && !childMoved)
            {
                continue;
            }

            if (childMoved || t.LossyScale != rb.SyncedScale)
            {
                // A moved child or a new scale reshapes the body; a move of its own goes on like any other.
                var shifted = FitShapes(rb);
                if (shifted)
                {
                    PlaceAtTransform(rb, shifted);
                    continue;
                }

                RecordColliders(rb);
                if (!moved)
                {
                    continue;
                }
            }

            var rot = t.Rotation;
            var target = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
            if (!IsFinite(target) || !IsFinite(rot))
            {
                // A broken transform must not poison the simulation: the body stays, and puts the transform back.
                rb.Handle!.WrittenPosition = new Vector3(float.NaN);
                WriteBack(rb);
                continue;
            }

            if (h.IsKinematic && Vector3.DistanceSquared(target, h.Body.Position) < MaxKinematicSweep * MaxKinematicSweep)
            {
                // Game code moving a kinematic body (a tween, a navigation agent) pushes like a physics move;
                // a physics move asked for after the write still has the last word.
                if (!rb.HasMoveOrigin)
                {
                    rb.MoveOrigin = t.Position;
                    rb.HasMoveOrigin = true;
                }

                if (!h.HasRotateTarget)
                {
                    h.RotateTarget = rot;
                    h.HasRotateTarget = true;
                }

                MoveAsked(rb);
            }
            else
            {
                PhysicsWorld.Teleport(h, target, rot);
            }

            // Its child colliders moved along with it, not on their own.
            Record(rb);
        }

        _ownWrites = false;
        _changedBodies.Clear();
        foreach (var rb in _moveAsked)
        {
            rb.MovePending = false;
            if (rb.Handle is not null)
            {
                ResolveMove(rb, World);
            }
        }

        _moveAsked.Clear();

        if (_changedStatics.Count > 0)
        {
            SyncStatics();
        }
    }

    /// <summary>Static colliders whose objects said they changed since the last step follow them, in the order the statics came.</summary>
    private void SyncStatics()
    {
        if (_changedStatics.Count > 1)
        {
            _changedStatics.Sort(static (a, b) => a.StaticSerial.CompareTo(b.StaticSerial));
        }

        foreach (var c in _changedStatics)
        {
            c.StaticChangePending = false;
            if (c.StaticBody is null)
            {
                continue;
            }

            SyncLayer(c);
            var t = c.Transform;
            if (t.Version == c.SyncedVersion)
            {
                continue;
            }

            if (!IsFinite(t.Position) || !IsFinite(t.Rotation))
            {
                c.SyncedVersion = t.Version;
                continue;
            }

            if (t.LossyScale != c.SyncedScale)
            {
                AttachStatic(c);
            }
            else
            {
                PhysicsWorld.Teleport(c.StaticBody!, t.Position, t.Rotation);
                World.WakeAround(c.StaticBody!);
            }

            c.SyncedVersion = t.Version;
        }

        _changedStatics.Clear();
    }

    /// <summary>A body's transform, or the object of one of its colliders, changed: the next step looks at it.</summary>
    internal void BodyChanged(Rigidbody rb)
    {
        // Our own write-backs record what they wrote.
        if (!_ownWrites && !rb.ChangePending && rb.Handle is not null)
        {
            rb.ChangePending = true;
            _changedBodies.Add(rb);
        }
    }

    /// <summary>A move or turn was asked of the body: the next step turns it into a target.</summary>
    internal void MoveAsked(Rigidbody rb)
    {
        if (!rb.MovePending)
        {
            rb.MovePending = true;
            _moveAsked.Add(rb);
        }
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.StaticBody is not null)
        {
            StaticChanged(c);
        }
        else if (c.Body is { } rb)
        {
            BodyChanged(rb);
        }
    }

    internal void StaticChanged(Collider c)
    {
        if (c.StaticBody is not null && !c.StaticChangePending)
        {
            c.StaticChangePending = true;
            _changedStatics.Add(c);
        }
    }

    /// <summary>
    /// Turns the pending move and turn, asked for in terms of the origin, into the centre-of-mass target the world
    /// steps to, with the centre of mass as it is now. A turn alone keeps the origin where it is.
    /// </summary>
    private static void ResolveMove(Rigidbody rb, PhysicsWorld world)
    {
        var h = rb.Handle!;
        var turnsOffCentre = h.HasRotateTarget && rb.CenterOfMass != Vector3.Zero;
        if (rb.HasMoveOrigin || turnsOffCentre)
        {
            Quaternion now = h.Body.Orientation;
            var rot = h.HasRotateTarget ? h.RotateTarget : now;
            var origin = rb.HasMoveOrigin ? rb.MoveOrigin : (Vector3)h.Body.Position - Vector3.Transform(rb.CenterOfMass, now);
            h.MoveTarget = origin + Vector3.Transform(rb.CenterOfMass, rot);
            h.HasMoveTarget = true;
            world.Target(h);
        }

        rb.HasMoveOrigin = false;
    }

    /// <summary>Keeps the layer and the "anyone listening" flag of a collider current (objects do not report these).</summary>
    private void SyncLayer(Collider c)
    {
        var list = c.Object.ComponentList;
        if (list.Count != c.ComponentCountSeen && c.Handle is { } h)
        {
            c.ComponentCountSeen = list.Count;
            var wants = false;
            for (var i = 0; i < list.Count; i++)
            {
                wants |= list[i] is ICollisionHandler or ITriggerHandler;
            }

            h.WantsEvents = wants;
        }

        var layer = c.Object.Layer;
        if (c.Handle is { } s && s.Layer != layer)
        {
            World.SetLayer(s, layer);
        }
    }

    /// <summary>
    /// Bodies that moved in the step (the awake dynamic ones, the kinematic ones that travelled) write their pose
    /// back, parents before children so nested bodies end where they are; the sleepers are not visited.
    /// </summary>
    private void SyncOut()
    {
        if (_depthOrderDirty)
        {
            SortByDepth();
        }

        _written.Clear();
        foreach (var h in World.AwakeDynamic)
        {
            if (h.Owner is Rigidbody rb)
            {
                rb.WrittenBack = true;
                _written.Add(rb);
            }
        }

        foreach (var h in World.Kinematic)
        {
            if (h.MovedLastStep && h.Owner is Rigidbody rb)
            {
                rb.WrittenBack = true;
                _written.Add(rb);
            }
        }

        if (_written.Count > 1)
        {
            _written.Sort(ByListOrder);
        }

        _ownWrites = true;
        foreach (var rb in _written)
        {
            Write(rb);
        }

        // A parent's write drags its children's transforms along: a dynamic body asleep below it stays where the
        // step left it, as an awake one does by its own write (a fallen body under a unit that moves on).
        foreach (var rb in _written)
        {
            if (rb.NestedBodies is { } below)
            {
                foreach (var nested in below)
                {
                    if (!nested.WrittenBack && !nested.IsKinematic && nested.Handle is not null && nested.Transform.Version != nested.SyncedVersion)
                    {
                        Write(nested);
                    }
                }
            }
        }

        _ownWrites = false;

        // A parent's write moves its children's transforms too; what we wrote is where the bodies are. A ragdoll's
        // parts wake and sleep together, so the ones below a written part are mostly written too and recorded
        // in their own turn (after their parents', by the list's order).
        foreach (var rb in _written)
        {
            Record(rb);
            rb.WrittenBack = false;
            if (rb.NestedBodies is { } below)
            {
                foreach (var nested in below)
                {
                    if (!nested.WrittenBack)
                    {
                        Record(nested);
                    }
                }
            }
        }

        _written.Clear();
    }

    private static readonly Comparison<Rigidbody> ByListOrder = static (a, b) => a.ListOrder.CompareTo(b.ListOrder);

    /// <summary>Parents before children, and for each body the bodies below it (whose transforms its writes move).</summary>
    private void SortByDepth()
    {
        // A crowd level has hundreds of bodies, most of them ragdoll parts deep in their figures: each body's depth
        // and nearest body above are found once here, not at every comparison and for every ancestor.
        foreach (var rb in _bodies)
        {
            rb.SortDepth = Depth(rb.Transform);
            rb.BodyAbove = NearestBodyAbove(rb);
        }

        _bodies.Sort(static (a, b) => a.SortDepth.CompareTo(b.SortDepth));
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].ListOrder = i;
            _bodies[i].NestedBodies?.Clear();
        }

        foreach (var rb in _bodies)
        {
            for (var above = rb.BodyAbove; above is not null; above = above.BodyAbove)
            {
                (above.NestedBodies ??= _nestedLists.Count > 0 ? _nestedLists.Pop() : []).Add(rb);
            }
        }

        foreach (var rb in _bodies)
        {
            rb.BodyAbove = null;
        }

        _nextListOrder = _bodies.Count;
        _depthOrderDirty = false;
    }

    private Rigidbody? NearestBodyAbove(Rigidbody rb)
    {
        for (var p = rb.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.Object.Get<Rigidbody>() is { Handle: not null } above && above.System == this)
            {
                return above;
            }
        }

        return null;
    }

    private static void Write(Rigidbody rb)
    {
        var h = rb.Handle!;
        Quaternion rot = h.Body.Orientation;
        Vector3 bodyPos = h.Body.Position;
        if (bodyPos == h.WrittenPosition && rot == h.WrittenRotation && rb.Transform.Version == rb.SyncedVersion)
        {
            // Awake but still: the transform already says this.
            return;
        }

        h.WrittenPosition = bodyPos;
        h.WrittenRotation = rot;
        rb.Transform.SetPositionAndRotation(bodyPos - Vector3.Transform(rb.CenterOfMass, rot), rot);
    }

    private static void Record(Rigidbody rb)
    {
        rb.SyncedVersion = rb.Transform.Version;
        RecordColliders(rb);
    }

    private static void RecordColliders(Rigidbody rb)
    {
        foreach (var c in rb.Colliders)
        {
            c.SyncedVersion = c.Transform.Version;
        }
    }

    /// <summary>After a teleport through <see cref="Rigidbody.Position"/>: the transform follows at once.</summary>
    internal void WriteBack(Rigidbody rb)
    {
        Write(rb);
        Record(rb);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    // ---------------------------------------------------------------- events

    private void Dispatch()
    {
        var events = World.Events;
        try
        {
            DispatchAll(events);
        }
        finally
        {
            // Even when a handler throws: an event is never sent twice.
            World.ClearEvents();
        }
    }

    private void DispatchAll(List<PairEvent> events)
    {
        // Handlers may switch colliders off, which appends exits: they are sent in this same pass.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.A.Owner is not Collider a || e.B.Owner is not Collider b)
            {
                continue;
            }

            if (e.Phase != PairPhase.Exit && (!e.A.Attached || !e.B.Attached))
            {
                // One of them went away earlier in this pass and has already said goodbye.
                continue;
            }

            if (e.Trigger)
            {
                SendTrigger(a, b, e.Phase);
                SendTrigger(b, a, e.Phase);
            }
            else
            {
                SendCollision(a, b, e, fromA: true);
                SendCollision(b, a, e, fromA: false);
            }
        }
    }

    private void SendTrigger(Collider self, Collider other, PairPhase phase)
    {
        if (!CollectHandlers(self.Object))
        {
            return;
        }

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var c in _handlers)
        {
            if (c.IsDestroyed || c is not ITriggerHandler h)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case PairPhase.Enter:
                        h.OnTriggerEnter(other);
                        break;
                    case PairPhase.Stay:
                        h.OnTriggerStay(other);
                        break;
                    default:
                        h.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex) when (!Runtime.RethrowCallbackErrors)
            {
                Runtime.ReportCallbackError(c, ex);
            }
        }

        HandlerTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        _handlers.Clear();
    }

    private void SendCollision(Collider self, Collider other, in PairEvent e, bool fromA)
    {
        if (!CollectHandlers(self.Object))
        {
            return;
        }

        // The world's normal points from A to B; each side sees it pointing from the other towards itself.
        var sign = fromA ? -1f : 1f;
        var collision = _collision;
        collision.Reset(self, other, e.RelativeVelocity * -sign);
        var samples = World.Samples;
        for (var i = 0; i < e.SampleCount; i++)
        {
            var s = samples[e.SampleStart + i];
            collision.AddContact(new ContactPoint(s.Point, s.Normal * sign, s.Separation, self, other));
        }

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var c in _handlers)
        {
            if (c.IsDestroyed || c is not ICollisionHandler h)
            {
                continue;
            }

            try
            {
                switch (e.Phase)
                {
                    case PairPhase.Enter:
                        h.OnCollisionEnter(collision);
                        break;
                    case PairPhase.Stay:
                        h.OnCollisionStay(collision);
                        break;
                    default:
                        h.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception ex) when (!Runtime.RethrowCallbackErrors)
            {
                Runtime.ReportCallbackError(c, ex);
            }
        }

        HandlerTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        _handlers.Clear();
    }

    /// <summary>
    /// The handler components of an object that can hear about its contacts. As game code written for this kind
    /// of engine expects, a component switched off still hears them; a destroyed one or an inactive object does not.
    /// </summary>
    private bool CollectHandlers(SceneObject obj)
    {
        _handlers.Clear();
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return false;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed && c is ICollisionHandler or ITriggerHandler)
            {
                _handlers.Add(c);
            }
        }

        return _handlers.Count > 0;
    }

    // ---------------------------------------------------------------- bodies

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Handle is not null || _disposed)
        {
            return;
        }

        rb.System = this;
        var t = rb.Transform;
        var h = World.CreateBody(rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic, t.Position, t.Rotation, rb);
        var family = TopmostBody(rb.Object);
        World.SetFamily(h, family, !ReferenceEquals(family, rb.Object));
        rb.Handle = h;
        rb.CenterOfMass = Vector3.Zero;
        var body = h.Body;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        body.SetMassInertia(rb.Mass);
        rb.TakePendingVelocity(out var v, out var w);
        if (!rb.IsKinematic)
        {
            h.SetVelocity(v);
            body.AngularVelocity = w;
        }

        ApplyDamping(rb);
        if (rb.Object.Layer == Layers.Ragdoll)
        {
            // A crowd level leaves many fallen bodies lying about: they go to sleep sooner than Jitter's default
            // (1 s below about 0.3), so the step and the write-backs stop paying for them once they settle.
            body.DeactivationTime = RagdollSleepAfter;
            body.DeactivationThreshold = RagdollSleepBelow;
        }
        _bodies.Add(rb);
        rb.ListOrder = _nextListOrder++;
        rb.Transform.AddWatcher(rb);
        _depthOrderDirty = true;

        // Colliders already live below it now belong to it.
        _colliderScratch.Clear();
        rb.Object.FindAllInChildren(_colliderScratch);
        foreach (var c in _colliderScratch)
        {
            if (c.Handle is not null && c.System == this && c.IsActiveAndEnabled && FindBody(c) == rb && c.Body != rb)
            {
                DetachCollider(c);
                c.Body = rb;
                rb.Colliders.Add(c);
            }
        }

        _colliderScratch.Clear();
        RebuildShapes(rb);
        NotifyJoints();
    }

    private static SceneObject TopmostBody(SceneObject obj)
    {
        var top = obj;
        for (var p = obj.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.Object.Get<Rigidbody>() is not null)
            {
                top = p.Object;
            }
        }

        return top;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Handle is not { } h)
        {
            return;
        }

        if (_disposed)
        {
            // Shutting down: the world is gone, only our references remain.
            rb.Handle = null;
            rb.HasMoveOrigin = false;
            rb.Colliders.Clear();
            return;
        }

        if (!h.IsStatic)
        {
            rb.KeepVelocity(h.Body.Velocity, h.Body.AngularVelocity);
        }

        var orphans = _orphans;
        orphans.AddRange(rb.Colliders);
        foreach (var c in orphans)
        {
            if (c.Handle is { } s)
            {
                World.DetachShape(s);
            }

            c.Body = null;
        }

        rb.Colliders.Clear();
        foreach (var j in _joints)
        {
            j.BodyRemoved(rb);
        }

        World.RemoveBody(h);
        rb.Handle = null;
        rb.HasMoveOrigin = false;
        _bodies.Remove(rb);
        rb.Transform.RemoveWatcher(rb);
        if (rb.NestedBodies is { } nestedList)
        {
            // Units and their ragdolls come and go in play; their lists are used again.
            nestedList.Clear();
            _nestedLists.Push(nestedList);
            rb.NestedBodies = null;
        }
        // Steps may not come (a paused game): the lists must not keep a removed body alive.
        if (rb.ChangePending)
        {
            rb.ChangePending = false;
            _changedBodies.Remove(rb);
        }

        if (rb.MovePending)
        {
            rb.MovePending = false;
            _moveAsked.Remove(rb);
        }

        _depthOrderDirty = true;

        // Its colliders that stay live fall to the next body up, or become static.
        foreach (var c in orphans)
        {
            if (c.IsActiveAndEnabled && !c.IsDestroyed)
            {
                AttachCollider(c);
            }
        }

        orphans.Clear();
    }

    internal void BodyMotionChanged(Rigidbody rb)
    {
        if (rb.Handle is not { } h)
        {
            return;
        }

        World.SetMotion(h, rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        if (rb.IsKinematic)
        {
            h.Body.Velocity = Vector3.Zero;
            h.Body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            h.Body.SetMassInertia(rb.Mass);
            h.HasMoveTarget = false;
            h.HasRotateTarget = false;
            rb.HasMoveOrigin = false;
        }
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Handle is not { } h)
        {
            return;
        }

        // Jitter multiplies by (1 - factor) once per step: the same as drag·dt.
        var dt = StepLength;
        h.Body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
    }

    /// <summary>
    /// Places every collider of the body in the body's frame, around the centre of mass of its solid shapes, and
    /// the body where its transform is.
    /// </summary>
    private void RebuildShapes(Rigidbody rb) => PlaceAtTransform(rb, FitShapes(rb));

    private void PlaceAtTransform(Rigidbody rb, bool shifted)
    {
        var h = rb.Handle!;
        var t = rb.Transform;
        var bodyRot = t.Rotation;
        JVector centre = t.Position + Vector3.Transform(rb.CenterOfMass, bodyRot);
        JQuaternion orientation = bodyRot;
        // Jitter re-files the body in its broad phase on every pose write, so only a real change is written.
        if (h.Body.Position != centre)
        {
            h.Body.Position = centre;
        }

        if (h.Body.Orientation != orientation)
        {
            h.Body.Orientation = orientation;
        }

        Record(rb);
        if (shifted)
        {
            BodyReshaped(rb);
        }
    }

    /// <summary>Constraints hold their anchors relative to the centre of mass, which just moved.</summary>
    private void BodyReshaped(Rigidbody rb)
    {
        foreach (var j in _joints)
        {
            j.BodyReshaped(this, rb);
        }
    }

    /// <summary>
    /// Fits every collider of the body into the body's frame (as its transform places it), around the centre of
    /// mass of its solid shapes. Shapes already so are left alone. True when the centre of mass moved.
    /// </summary>
    private bool FitShapes(Rigidbody rb)
    {
        var h = rb.Handle!;
        var t = rb.Transform;
        var bodyPos = t.Position;
        var bodyRot = t.Rotation;
        var inv = Quaternion.Conjugate(bodyRot);

        Span<ShapeDesc> descs = rb.Colliders.Count <= 16 ? stackalloc ShapeDesc[rb.Colliders.Count] : new ShapeDesc[rb.Colliders.Count];
        var com = Vector3.Zero;
        var volume = 0f;
        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            var ct = c.Transform;
            var d = c.Describe(ct.LossyScale);
            if (ct != t)
            {
                // Through world space; a collider on the body's own object is already in its frame, and stays
                // exactly the same however far the body travels.
                var worldCentre = ct.Position + Vector3.Transform(d.Offset, ct.Rotation);
                d.Offset = Vector3.Transform(worldCentre - bodyPos, inv);
                d.Rotation = Quaternion.Normalize(inv * ct.Rotation * d.Rotation);
            }

            descs[i] = d;
            if (!c.IsTrigger)
            {
                com += d.Offset * d.Volume;
                volume += d.Volume;
            }
        }

        com = volume > 0f ? com / volume : Vector3.Zero;
        var shifted = com != rb.CenterOfMass;
        rb.CenterOfMass = com;
        var changed = false;
        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            descs[i].Offset -= com;
            changed |= World.AttachShape(c.Handle!, h, descs[i]);
        }

        if (changed && h.IsDynamic)
        {
            h.Body.SetMassInertia(rb.Mass);
        }

        rb.SyncedScale = t.LossyScale;
        return shifted;
    }

    // ---------------------------------------------------------------- colliders

    internal void AddCollider(Collider c)
    {
        if (_disposed)
        {
            return;
        }

        c.System = this;
        if (c.Handle is null)
        {
            c.Handle = World.CreateShape(c);
            c.Handle.IsTrigger = c.IsTrigger;
            c.Handle.Friction = c.Material.Friction;
            c.Handle.Bounciness = c.Material.Bounciness;
        }

        c.Handle.Layer = c.Object.Layer;
        c.ComponentCountSeen = -1;
        SyncLayer(c);
        if (!c.Watching)
        {
            c.Watching = true;
            c.Transform.AddWatcher(c);
        }

        AttachCollider(c);
    }

    private void AttachCollider(Collider c)
    {
        var rb = FindBody(c);
        if (rb is null)
        {
            AttachStatic(c);
            return;
        }

        c.Body = rb;
        if (!rb.Colliders.Contains(c))
        {
            rb.Colliders.Add(c);
        }

        RebuildShapes(rb);
    }

    private void AttachStatic(Collider c)
    {
        var t = c.Transform;
        if (c.StaticBody is null)
        {
            c.StaticBody = World.CreateBody(MotionType.Static, t.Position, t.Rotation, c);
            c.StaticSerial = _nextStaticSerial++;
        }
        else
        {
            PhysicsWorld.Teleport(c.StaticBody, t.Position, t.Rotation);
        }

        World.AttachShape(c.Handle!, c.StaticBody, c.Describe(t.LossyScale));
        c.SyncedVersion = t.Version;
        c.SyncedScale = t.LossyScale;
    }

    /// <summary>The collider is destroyed: out of the simulation, and its record given back.</summary>
    internal void DestroyCollider(Collider c)
    {
        RemoveCollider(c);
        if (c.Handle is { } s && !_disposed)
        {
            World.RetireShape(s);
            c.Handle = null;
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Handle is null)
        {
            return;
        }

        if (_disposed)
        {
            c.Body = null;
            c.StaticBody = null;
            return;
        }

        if (c.Watching)
        {
            c.Watching = false;
            c.Transform.RemoveWatcher(c);
        }

        DetachCollider(c);
    }

    /// <summary>Takes the collider out of the simulation (exits go to its partners) without forgetting its settings.</summary>
    private void DetachCollider(Collider c)
    {
        if (c.Body is { } rb)
        {
            World.DetachShape(c.Handle!);
            rb.Colliders.Remove(c);
            c.Body = null;
            if (rb.Handle is not null)
            {
                RebuildShapes(rb);
            }
        }
        else if (c.StaticBody is { } sb)
        {
            World.RemoveBody(sb);
            c.StaticBody = null;
            if (c.StaticChangePending)
            {
                // Steps may not come (a paused game): the list must not keep a removed collider alive.
                c.StaticChangePending = false;
                _changedStatics.Remove(c);
            }
        }
    }

    /// <summary>The nearest live rigid body on the collider's object or above it.</summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Handle: not null, IsDestroyed: false } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    internal void ColliderShapeChanged(Collider c)
    {
        if (c.Handle is null || !c.Handle.Attached)
        {
            return;
        }

        if (c.Body is { } rb)
        {
            RebuildShapes(rb);
        }
        else
        {
            AttachStatic(c);
        }
    }

    internal void ColliderTriggerChanged(Collider c)
    {
        if (c.Handle is not { } s)
        {
            return;
        }

        World.SetTrigger(s, c.IsTrigger);
        // A trigger adds no mass: the centre of mass may move.
        ColliderShapeChanged(c);
    }

    internal void ColliderMaterialChanged(Collider c)
    {
        if (c.Handle is { } s)
        {
            World.SetMaterial(s, c.Material.Friction, c.Material.Bounciness);
        }
    }

    // ---------------------------------------------------------------- joints

    internal void AddJoint(Joint j)
    {
        if (_disposed)
        {
            return;
        }

        if (!_joints.Contains(j))
        {
            _joints.Add(j);
        }

        j.TryConnect(this);
    }

    internal void RemoveJoint(Joint j)
    {
        _joints.Remove(j);
        if (!_disposed)
        {
            j.Disconnect(this);
        }
        else
        {
            j.Forget(this);
        }
    }

    private void NotifyJoints()
    {
        foreach (var j in _joints)
        {
            j.TryConnect(this);
        }
    }

    // ---------------------------------------------------------------- queries

    private readonly List<RayHitData> _hits = new();
    private readonly List<ShapeHandle> _overlaps = new();

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        if (!_disposed && World.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out var h) && h.Shape.Owner is Collider c)
        {
            hit = new RaycastHit(c, h.Point, h.Normal, h.Distance);
            return true;
        }

        hit = default;
        return false;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, List<RaycastHit> into)
    {
        if (_disposed)
        {
            return 0;
        }

        _hits.Clear();
        World.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers, _hits);
        var added = 0;
        foreach (var h in _hits)
        {
            if (h.Shape.Owner is Collider c)
            {
                into.Add(new RaycastHit(c, h.Point, h.Normal, h.Distance));
                added++;
            }
        }

        _hits.Clear();
        return added;
    }

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers, List<Collider> into)
    {
        if (_disposed)
        {
            return 0;
        }

        _overlaps.Clear();
        World.OverlapSphere(center, radius, layerMask, includeTriggers, _overlaps);
        var added = 0;
        foreach (var s in _overlaps)
        {
            if (s.Owner is Collider c)
            {
                into.Add(c);
                added++;
            }
        }

        _overlaps.Clear();
        return added;
    }
}
