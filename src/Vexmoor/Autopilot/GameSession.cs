using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Storage;
using Vexmoor.GameUtils;

namespace Vexmoor.App.Autopilot;

/// <summary>How a headless game is set up: level, seed, frame time, screen.</summary>
public sealed record SessionSettings
{
    public int Level { get; init; } = 1;

    public int Seed { get; init; } = 1;

    public float FrameTime { get; init; } = AppOptions.HEADLESS_FRAME_TIME;

    public int Width { get; init; } = 1080;

    public int Height { get; init; } = 2340;

    /// <summary>Where the run's own preference file goes; a fresh temporary folder when null.</summary>
    public string? Folder { get; init; }

    /// <summary>The level list; the packaged one when null.</summary>
    public ResourcesManager.MapList[]? Levels { get; init; }

    /// <summary>The files <see cref="Levels"/> were built from, to name a level's pieces; the packaged ones when null.</summary>
    public IReadOnlyList<LevelData>? LevelFiles { get; init; }

    /// <summary>A bonus the game grants each time play starts, as if taken from the offer; none by default.</summary>
    public Game.Bonus Bonus { get; init; }

    /// <summary>The server the game's analytics go to; none are sent when null.</summary>
    public Uri? AnalyticsUrl { get; init; }
}

/// <summary>
/// The whole game on the headless host, with its own preference file and seeded generator, stepped one frame
/// at a time with pointer input from an <see cref="IInputSource"/>. The session, not the pilot, watches the
/// game's state to tell the outcome, the deaths and the errors.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly IDisposable _current;
    private readonly PreferenceStore _store;
    private readonly bool _ownsFolder;
    private readonly List<PointerEvent> _events = [];
    private readonly List<string> _errors = [];
    private bool _runnerWasAlive;

    // A touch counts for a death this long after it (game time stands still while the rescue is offered).
    private const double TOUCH_TO_DEATH = 1.0;

    /// <param name="runtime">A runtime a window host drives, stepped through <see cref="FrameRunner"/>; a headless
    /// host of its own when null.</param>
    public GameSession(SessionSettings settings, Runtime? runtime = null)
    {
        Settings = settings;
        _ownsFolder = settings.Folder is null;
        Folder = settings.Folder ?? RunFolders.NewPath();
        Directory.CreateDirectory(Folder);
        _store = new PreferenceStore(Path.Combine(Folder, "prefs.json"));
        Host = new HeadlessHost(settings.Width, settings.Height, settings.FrameTime, rethrowErrors: false);
        Runtime = runtime ?? Host.Runtime;
        Runtime.Preferences = _store;
        Runtime.Random = new EngineRandom(settings.Seed);
        GameServices.Of(Runtime).AnalyticsBaseUrl = settings.AnalyticsUrl?.OriginalString;
        // The scene is built and read from outside the game's frames.
        _current = Runtime.MakeCurrent();
        Runtime.CallbackFailed += (c, e) =>
        {
            if (_errors.Count < 50) _errors.Add($"{c.GetType().Name}: {e.GetType().Name}: {e.Message}");
        };
        Scene = VexmoorScene.Create(new SceneSettings { levels = settings.Levels, adNetwork = AdNetworkSettings.Unattended() });
        Scene.DataManager.SetInt(DataManager.LEVEL, settings.Level);
        // Granted before the level's own start handlers run (they subscribe later), so traps, cops and the
        // runner all see it.
        if (settings.Bonus != Game.Bonus.None)
        {
            Scene.Game.onStateChanged += state =>
            {
                if (state == Game.States.Playing) Scene.Game.SetBonus(settings.Bonus);
            };
        }
        Runtime.AddToScene(Scene.Roots);
    }

    public SessionSettings Settings { get; }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime { get; }

    /// <summary>Runs one frame of the given length; the runtime's own step unless a window host takes over.</summary>
    public Action<float>? FrameRunner { get; set; }

    public VexmoorScene Scene { get; }

    public PlayerView View { get; } = new();

    public int Frame { get; private set; }

    /// <summary>Stopwatch ticks the game's own frame took last step (the pilot's look and choice left out).</summary>
    public long LastFrameTicks { get; private set; }

    /// <summary>Bytes the game's own frame allocated last step.</summary>
    public long LastFrameBytes { get; private set; }

    /// <summary>Callback errors the runtime caught (and logged) so far, with their first messages.</summary>
    public int ErrorCount => Runtime.CallbackErrorCount;

    public IReadOnlyList<string> Errors => _errors;

    public Game.States State => Scene.Game.state;

    public Vector3 RunnerPosition => Scene.Player.character?.Transform.Position ?? Vector3.Zero;

    /// <summary>Raised on the frame the runner goes down, with what the session saw around it.</summary>
    public event Action<string>? RunnerDied;

    /// <summary>Pointer events sent before each frame (after capture), for a recorder.</summary>
    public event Action<int, float, IReadOnlyList<PointerEvent>>? FrameInput;

    /// <summary>One frame: the source sees the screen, its events go in, the frame runs.</summary>
    public void Step(IInputSource? source, float? frameTime = null)
    {
        _events.Clear();
        if (source is not null)
        {
            View.Capture(Runtime);
            source.Frame(View, Frame, _events);
        }
        float dt = frameTime ?? Host.FrameTime;
        FrameInput?.Invoke(Frame, dt, _events);
        foreach (PointerEvent e in _events)
        {
            switch (e.Kind)
            {
                case PointerEventKind.Down: Runtime.Pointer.Down(e.Position, e.PointerId); break;
                case PointerEventKind.Move: Runtime.Pointer.Move(e.Position, e.PointerId); break;
                default: Runtime.Pointer.Up(e.Position, e.PointerId); break;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (FrameRunner is { } run) run(dt);
        else Runtime.RunFrame(dt);
        LastFrameTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        LastFrameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Frame++;
        WatchRunner();
    }

    private void WatchRunner()
    {
        Character? runner = Scene.Player.character;
        if (runner is not null && runner.Get<TouchWitness>() is null) runner.Object.AddComponent<TouchWitness>();
        bool alive = runner is { isAlive: true } && State is Game.States.Playing;
        bool died = runner is not null && _runnerWasAlive && !runner.isAlive;
        if (died || (_runnerWasAlive && State is Game.States.WillLose)) RunnerDied?.Invoke(DeathCause());
        _runnerWasAlive = alive;
    }

    /// <summary>
    /// What killed the runner: the lethal thing it last touched (a cop's baton, a cannon ball, a trap's part, a
    /// fall zone), else what was near it when it fell (a ball, a cop) or a drop below the roofs. The kill rules do
    /// not say, so this is the session's reading of the scene.
    /// </summary>
    private string DeathCause()
    {
        Vector3 p = RunnerPosition;
        if (Scene.Game.map is not { } map) return "unknown";
        if (Scene.Player.character?.Get<TouchWitness>()?.TouchedWithin(TOUCH_TO_DEATH) is { } touched) return TouchCause(map, touched);
        foreach (CannonBall b in map.Runtime.Scene.FindAll<CannonBall>())
        {
            if (Vector3.Distance(b.Transform.Position, p) < 3f) return "cannon";
        }
        float nearestCop = float.MaxValue;
        foreach (Unit u in map.FindAllInChildren<Unit>())
        {
            if (u.type == Unit.UnitTypes.Cop) nearestCop = MathF.Min(nearestCop, Vector3.Distance(u.Transform.Position, p));
        }
        if (nearestCop < 3f) return "cop";
        return map.Spots.Count > 0 && p.Y < map.Spots.Min(s => s.Y) - 3f ? "fall" : "other";
    }

    private string TouchCause(Map map, SceneObject touched)
    {
        if (touched.Tag == LevelTags.OBSTACLE_FALL) return "fall";
        // A cop's baton is its weapon, tagged like a trap.
        if (touched.FindInParents<Unit>() is { type: Unit.UnitTypes.Cop }) return "cop";
        if (touched.FindInParents<CannonBall>() is not null) return "cannon";
        return "trap:" + PieceKind(map, touched);
    }

    /// <summary>What the level file calls the piece a lethal part belongs to ("obstacle", "roll"), else its name.</summary>
    private string PieceKind(Map map, SceneObject part)
    {
        if ((Settings.LevelFiles ?? Modes.LevelFiles).FirstOrDefault(l => map.Object.Name.Contains(l.Name, StringComparison.Ordinal)) is { } file)
        {
            // Pieces are built on objects named by their label in the file.
            for (Transform? t = part.Transform; t is not null; t = t.Parent)
            {
                string n = t.Object.Name;
                if (file.Pieces.FirstOrDefault(p => p.Label == n) is { } piece) return piece.Type;
            }
        }
        return Simplify(part.Name.ToLowerInvariant());
    }

    private static string Simplify(string name)
    {
        int cut = name.IndexOfAny([' ', '(', '#', '-']);
        return cut > 0 ? name[..cut] : name;
    }

    /// <summary>
    /// A fingerprint of what a replay must reproduce: the state, the frame, game time, the runner's and every
    /// unit's pose and life, and the random generator's position.
    /// </summary>
    public ulong StateHash()
    {
        var h = new Fnv();
        h.Add((int)State);
        h.Add(Frame);
        h.Add(Runtime.Time.GameTime);
        if (Scene.Player.character is { } runner)
        {
            h.Add(runner.Transform.Position);
            h.Add(runner.Transform.Rotation);
            h.Add(runner.isAlive ? 1 : 0);
        }
        if (Scene.Game.map is { } map)
        {
            foreach (Unit u in map.FindAllInChildren<Unit>(includeInactive: true))
            {
                h.Add(u.Transform.Position);
                h.Add(u.isAlive ? 1 : 0);
            }
        }
        (uint a, uint b, uint c, uint d) = Runtime.Random.State;
        h.Add((int)a);
        h.Add((int)b);
        h.Add((int)c);
        h.Add((int)d);
        return h.Value;
    }

    public void Dispose()
    {
        Runtime.Quit();
        _current.Dispose();
        _store.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private struct Fnv
    {
        private ulong _h;

        public Fnv() => _h = 14695981039346656037UL;

        public readonly ulong Value => _h;

        public void Add(int v)
        {
            for (int i = 0; i < 4; i++)
            {
                _h ^= (byte)(v >> (i * 8));
                _h *= 1099511628211UL;
            }
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(double v)
        {
            long bits = BitConverter.DoubleToInt64Bits(v);
            Add((int)bits);
            Add((int)(bits >> 32));
        }

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }
    }
}
