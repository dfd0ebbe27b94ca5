using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vexmoor.Engine;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Bench.Physics;

/// <summary>
/// One physics step through our layer (transform sync, pair tracking, event dispatch) against the same world
/// stepped in raw Jitter2. Each world is built once and run for <see cref="WarmSteps"/> steps first, so the figure
/// is a steady step with bodies resting and being pushed. Sleeping is off in both worlds, so the bodies keep
/// costing what an awake level costs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmarks
{
    public const int WarmSteps = 150;
    private const float Dt = 0.02f;
    private int _step;

    // What our colliders get by default, so both worlds behave alike.
    private static readonly float Friction = PhysicsMaterial.Default.Friction;

    private HeadlessHost? _host;
    private PhysicsSystem _system = null!;
    private readonly List<Rigidbody> _movers = [];
    private readonly List<Vector3> _moverStart = [];
    private World? _raw;
    private readonly List<RigidBody> _rawMovers = [];

    // ------------------------------------------------------------ level-like scene

    /// <summary>A contact listener like the game's kill rules, on every unit.</summary>
    public sealed class Listener : Component, ICollisionHandler, ITriggerHandler
    {
        public int Heard;

        public void OnCollisionEnter(Collision collision) => Heard++;

        public void OnCollisionStay(Collision collision) => Heard++;
    }

    [GlobalSetup(Target = nameof(Level_LayerWithListeners))]
    public void SetupLevelLayerWithListeners()
    {
        SetupLevelLayer();
        foreach (var root in _host!.Runtime.Scene.Roots)
        {
            if (root.Get<CapsuleCollider>() is not null)
            {
                root.AddComponent<Listener>();
            }
        }

        Warm(Level_Layer);
    }

    [Benchmark(Description = "60 static, 30 capsules, 10 movers: our layer, a contact listener on every capsule")]
    public void Level_LayerWithListeners() => Level_Layer();

    [GlobalSetup(Target = nameof(Level_Layer))]
    public void SetupLevelLayer()
    {
        NewHost();
        for (var i = 0; i < 60; i++)
        {
            var (pos, size) = StaticBox(i);
            var o = _host!.Runtime.CreateObject("static" + i);
            o.Layer = Layers.Ground;
            o.Transform.Position = pos;
            o.AddComponent<BoxCollider>().Size = size;
        }

        for (var i = 0; i < 30; i++)
        {
            var o = _host!.Runtime.CreateObject("unit" + i);
            o.Transform.Position = CapsulePos(i);
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1.8f;
            var rb = o.AddComponent<Rigidbody>();
            rb.FreezeRotation = true;
            rb.Velocity = CapsuleVelocity(i);
        }

        _movers.Clear();
        _moverStart.Clear();
        for (var i = 0; i < 10; i++)
        {
            var o = _host!.Runtime.CreateObject("mover" + i);
            o.Transform.Position = MoverPos(i);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 2f);
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            _movers.Add(rb);
            _moverStart.Add(MoverPos(i));
        }

        AddCatchFloorLayer();
        Warm(Level_Layer);
    }

    [Benchmark(Description = "60 static, 30 capsules, 10 movers: our layer")]
    public void Level_Layer()
    {
        var s = ++_step;
        for (var i = 0; i < _movers.Count; i++)
        {
            _movers[i].MovePosition(_moverStart[i] + MoverOffset(i, s));
        }

        _system.OnPhysicsSimulate(Dt);
    }

    [GlobalSetup(Target = nameof(Level_Raw))]
    public void SetupLevelRaw()
    {
        NewRaw();
        for (var i = 0; i < 60; i++)
        {
            var (pos, size) = StaticBox(i);
            var b = _raw!.CreateRigidBody();
            b.AddShape(new BoxShape(size));
            b.Position = pos;
            b.MotionType = MotionType.Static;
            b.Friction = Friction;
        }

        for (var i = 0; i < 30; i++)
        {
            var b = _raw!.CreateRigidBody();
            b.AddShape(new CapsuleShape(0.3f, 1.2f));
            b.Position = CapsulePos(i);
            b.AllowedMotion = MotionAxes.Linear;
            b.SetMassInertia(1f);
            b.Damping = (0f, 0.001f);
            b.Friction = Friction;
            b.Velocity = CapsuleVelocity(i);
        }

        _rawMovers.Clear();
        _moverStart.Clear();
        for (var i = 0; i < 10; i++)
        {
            var b = _raw!.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f, 1f, 2f));
            b.Position = MoverPos(i);
            b.MotionType = MotionType.Kinematic;
            b.Friction = Friction;
            _rawMovers.Add(b);
            _moverStart.Add(MoverPos(i));
        }

        AddCatchFloorRaw();
        Warm(Level_Raw);
    }

    [Benchmark(Baseline = true, Description = "60 static, 30 capsules, 10 movers: raw Jitter2")]
    public void Level_Raw()
    {
        var s = ++_step;
        for (var i = 0; i < _rawMovers.Count; i++)
        {
            var target = _moverStart[i] + MoverOffset(i, s);
            _rawMovers[i].Velocity = (target - (Vector3)_rawMovers[i].Position) / Dt;
        }

        _raw!.Step(Dt, false);
    }

    // ------------------------------------------------------------ 300 dynamic bodies

    [GlobalSetup(Target = nameof(Crowd_Layer))]
    public void SetupCrowdLayer()
    {
        NewHost();
        var g = _host!.Runtime.CreateObject("ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (var i = 0; i < 300; i++)
        {
            var o = _host.Runtime.CreateObject("body" + i);
            o.Transform.Position = CrowdPos(i);
            if (i % 2 == 0)
            {
                o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            }
            else
            {
                o.AddComponent<SphereCollider>().Radius = 0.4f;
            }

            o.AddComponent<Rigidbody>();
        }

        Warm(Crowd_Layer);
    }

    [Benchmark(Description = "300 dynamic bodies: our layer")]
    public void Crowd_Layer() => _system.OnPhysicsSimulate(Dt);

    [GlobalSetup(Target = nameof(Crowd_Raw))]
    public void SetupCrowdRaw()
    {
        NewRaw();
        var g = _raw!.CreateRigidBody();
        g.AddShape(new BoxShape(60, 1, 60));
        g.Position = new JVector(0, -0.5f, 0);
        g.MotionType = MotionType.Static;
        g.Friction = Friction;
        for (var i = 0; i < 300; i++)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new BoxShape(0.8f) : new SphereShape(0.4f));
            b.Position = CrowdPos(i);
            b.SetMassInertia(1f);
            b.Damping = (0f, 0.001f);
            b.Friction = Friction;
        }

        Warm(Crowd_Raw);
    }

    [Benchmark(Description = "300 dynamic bodies: raw Jitter2")]
    public void Crowd_Raw() => _raw!.Step(Dt, false);

    [GlobalCleanup]
    public void Cleanup()
    {
        _system?.Dispose();
        _raw?.Dispose();
        _raw = null;
        _host = null;
    }

    // ------------------------------------------------------------ shared layout

    private void NewHost()
    {
        _host = new HeadlessHost(frameTime: Dt);
        _system = PhysicsSystem.For(_host.Runtime);
        _system.World.World.AllowDeactivation = false;
        _step = 0;
    }

    private static void Warm(Action step)
    {
        for (var i = 0; i < WarmSteps; i++)
        {
            step();
        }
    }

    // Whatever is pushed off the roofs lands here instead of falling for ever.
    private void AddCatchFloorLayer()
    {
        var o = _host!.Runtime.CreateObject("catch");
        o.Transform.Position = new Vector3(60, -20, 6);
        o.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    private void AddCatchFloorRaw()
    {
        var b = _raw!.CreateRigidBody();
        b.AddShape(new BoxShape(200, 1, 200));
        b.Position = new JVector(60, -20, 6);
        b.MotionType = MotionType.Static;
        b.Friction = Friction;
    }

    private void NewRaw()
    {
        _raw = new World
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
            AllowDeactivation = false,
        };
        _step = 0;
    }

    private static (Vector3 Pos, Vector3 Size) StaticBox(int i)
    {
        // A strip of rooftops with low walls between them.
        if (i < 40)
        {
            return (new Vector3((i % 20) * 6f, -0.5f, (i / 20) * 6f), new Vector3(5.8f, 1f, 5.8f));
        }

        var k = i - 40;
        return (new Vector3((k % 10) * 12f + 3f, 0.5f, (k / 10) * 6f), new Vector3(0.3f, 1f, 4f));
    }

    private static Vector3 CapsulePos(int i) => new((i % 15) * 8f + 1f, 1.0f, (i / 15) * 6f + 1f);

    private static Vector3 CapsuleVelocity(int i) => new(i % 3 - 1, 0, (i % 5 - 2) * 0.5f);

    private static Vector3 MoverPos(int i) => new(i * 11f + 2f, 0.5f, 3f);

    private static Vector3 MoverOffset(int i, int step) => new(0, 0, MathF.Sin((step + i * 7) * 0.05f) * 2f);

    private static Vector3 CrowdPos(int i) => new((i % 15) * 1.1f - 8f, 0.5f + (i / 225) * 1.1f + 0.02f, ((i / 15) % 15) * 1.1f - 8f);
}
