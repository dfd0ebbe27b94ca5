using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Randomness;

namespace Vexmoor;

/// <summary>
/// The level instance: collects its waypoints and respawn points, places the civilians, switches the optional
/// trap and police groups by bonus when play starts, and answers the geometric questions of the AI, cannons,
/// indicators and contact rules. The current instance is <c>GAME.map</c>.
/// </summary>
public class Map : VxBehaviour
{
    /// <summary>Chance in 100, plus one, that a wanderer looks back instead of ahead (draws 0 to 15).</summary>
    private const int BACKWARD_DRAW_MAX = 15;

    /// <summary>Number of AI spots of the current game's last created level.</summary>
    public static int aIAmount
    {
        get => GameServices.Running.level.aIAmount;
        set => GameServices.Running.level.aIAmount = value;
    }

    /// <summary>Camera height of the current game's last created level.</summary>
    public static float cameraYCop
    {
        get => GameServices.Running.level.cameraYCop;
        set => GameServices.Running.level.cameraYCop = value;
    }

    public string decorsName = "";

    /// <summary>Distance of the backward waypoint window (see <see cref="CalculateOffset"/>).</summary>
    public float positionOffset = 25f;

    /// <summary>The level's forward direction.</summary>
    public Vector3 direction = new(0f, 0f, 1f);

    public Vector3 centeredCameraOffset;

    public Vector3 copCameraOffset;

    /// <summary>Bonuses this level never offers.</summary>
    public List<Game.Bonus> excludedBonus = [];

    /// <summary>Parent of the buildings; each building may hold one respawn point as a direct child.</summary>
    public Transform? buildingsParent;

    /// <summary>Parent of the cop-level start points.</summary>
    public Transform? copPos;

    /// <summary>Start of the runner in rioter levels.</summary>
    public Transform? playerPos;

    /// <summary>Parent of the waypoints.</summary>
    public Transform? positions;

    /// <summary>Parent of the civilian spawn spots.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Level data names this slot so")]
    public Transform? AISpots;

    /// <summary>The finish line; its first child is the end spot.</summary>
    public Transform? winLine;

    public SceneObject? obstacles;

    public SceneObject? obstaclesSup;

    public SceneObject? policeSup;

    public SceneObject? policeMore;

    public SceneObject? coins;

    public SceneObject? directionArrows;

    /// <summary>The side of the level: authored by the level file, or given by the level list to the built instance.</summary>
    public bool isCop;

    /// <summary>Name of the child that marks the start of a level without start points.</summary>
    public const string START = "Start";

    private readonly List<Vector3> _spots = [];
    private readonly List<Transform> _respawnPoints = [];
    private readonly List<Vector3> _candidates = [];
    private bool _subscribed;

    /// <summary>World positions of the waypoints, collected on creation.</summary>
    public IReadOnlyList<Vector3> Spots => _spots;

    /// <summary>Respawn points, one at most per building, in building order.</summary>
    public IReadOnlyList<Transform> RespawnPoints => _respawnPoints;

    protected override void OnCreate()
    {
        base.OnCreate();
        CollectSpots();
        PlaceCivilians();
        CollectRespawnPoints();
        if (coins is not null) coins.SetActive(GAME.AbCoins());
        level.cameraYCop = CameraHeight();
        GAME.onStateChanged += Launch;
        _subscribed = true;
        ShowSide();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_subscribed && GAME is not null) GAME.onStateChanged -= Launch;
        _subscribed = false;
    }

    /// <summary>Switches the trap and police groups for the bonuses granted, when play starts.</summary>
    public void Launch(Game.States state)
    {
        if (state != Game.States.Playing) return;
        if (isCop) directionArrows?.SetActive(false);
        obstaclesSup?.SetActive(false);
        if (obstacles is not null && !GAME.videoMode)
        {
            if (GAME.GetBonus(Game.Bonus.NoTrap))
            {
                if (isCop)
                {
                    obstacles.SetActive(true);
                    obstaclesSup?.SetActive(true);
                }
                else
                {
                    obstacles.SetActive(false);
                }
            }
            if (isCop) DisableNMObstacle();
        }
        policeMore?.SetActive(false);
        if (GAME.GetBonus(Game.Bonus.LessCops))
        {
            if (isCop) policeMore?.SetActive(true);
            else policeSup?.SetActive(false);
        }
    }

    public bool IsCop() => isCop;

    /// <summary>Makes this built level a cop or rioter level, as its entry in the level list says.</summary>
    public void SetSide(bool cop)
    {
        isCop = cop;
        level.cameraYCop = CameraHeight();
        ShowSide();
    }

    private float CameraHeight() => isCop ? copCameraOffset.Y : centeredCameraOffset.Y;

    private LevelValues level => (services ?? GameServices.Running).level;

    /// <summary>Where the runner starts: the level's start point, else its child named <see cref="START"/>.</summary>
    public Transform? GetStartPoint() => GetStartingPos() ?? Object.GetChildObjectByNameRec(START)?.Transform;

    public Vector3 GetCameraOffset() => isCop ? copCameraOffset : centeredCameraOffset;

    /// <summary>Rioter level: the player's start; cop level: one of the cop starts, uniformly.</summary>
    public Transform? GetStartingPos()
    {
        if (!isCop || copPos is null || copPos.ChildCount == 0) return playerPos;
        return copPos.GetChild(EngineRandom.Current.Range(0, copPos.ChildCount));
    }

    public Transform? GetWinLine() => winLine;

    /// <summary>World position of one waypoint, uniformly.</summary>
    public Vector3 GetRandomPosition()
    {
        if (positions is null || positions.ChildCount == 0) return winLine?.Position ?? Transform.Position;
        return positions.GetChild(EngineRandom.Current.Range(0, positions.ChildCount)).Position;
    }

    public float VectorDirection(Vector3 first, Vector3 second) => Vector3.Dot(first, second);

    public float CalculateOffset() => positionOffset * (direction.X + direction.Y + direction.Z);

    /// <summary>Whether at least one waypoint lies ahead of <paramref name="position"/> along the level's direction.</summary>
    public bool PositionLeft(Vector3 position)
    {
        float q = VectorDirection(position, direction);
        foreach (Vector3 s in _spots)
            if (VectorDirection(s, direction) - q > 0f) return true;
        return false;
    }

    /// <summary>
    /// A waypoint ahead of <paramref name="position"/> (or, 16 times in 100, one in the backward window), each
    /// candidate equally likely; with none, one more draw when <paramref name="canBack"/>, else the finish line.
    /// </summary>
    public Vector3 GetRandomForwardPosition(Vector3 position, bool canBack)
    {
        int r = EngineRandom.Current.Range(0, 100);
        float q = VectorDirection(position, direction);
        float o = CalculateOffset();
        _candidates.Clear();
        foreach (Vector3 s in _spots)
        {
            float sd = VectorDirection(s, direction);
            bool take = r <= BACKWARD_DRAW_MAX ? sd < q && sd - o >= q : sd - q > 0f;
            if (take) _candidates.Add(s);
        }
        if (_candidates.Count > 0)
        {
            Vector3[] shuffled = [.. _candidates];
            return shuffled.RandomSelf()[0];
        }
        if (canBack) return GetRandomForwardPosition(position, false);
        return winLine?.Position ?? Transform.Position;
    }

    /// <summary>
    /// The respawn point nearest to <paramref name="pos"/>; among equal distances the one collected first (a
    /// plain scan, so earlier queries never reorder the list); null when the level has none.
    /// </summary>
    public Transform? GetClosestRespawnPoint(Vector3 pos)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (Transform t in _respawnPoints)
        {
            if (t.Object.IsDestroyed) continue;
            float d = Vector3.DistanceSquared(t.Position, pos);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        return best;
    }

    /// <summary>Every unit on the game's object or below it, inactive ones included, in tree order.</summary>
    public List<Unit> GetCharacters() => GAME.FindAllInChildren<Unit>(includeInactive: true);

    // The AI and cannons ask these on every re-target: the registry's units, and only the answer is allocated.
    public Unit[] GetCharactersAlive() => Filter(static u => u.isAlive);

    public int GetNbCharacterAlive()
    {
        int n = 0;
        foreach (Unit u in UnitRegistry.For(Runtime).Units) if (u.isAlive && IsOnGame(u)) n++;
        return n;
    }

    public Unit[] GetCharactersAliveAndNotDone() => Filter(static u => u.isAlive && !u.isDone);

    /// <summary>The same units as <see cref="GetCharactersAliveAndNotDone()"/>, into a list the caller keeps (no allocation).</summary>
    public void GetCharactersAliveAndNotDone(List<Unit> into)
    {
        into.Clear();
        foreach (Unit u in UnitRegistry.For(Runtime).Units)
            if (u.isAlive && !u.isDone && IsOnGame(u)) into.Add(u);
    }

    /// <summary>The AI unit bodies on active objects of the game's object or below it.</summary>
    public List<Bot> GetBots() => GAME.FindAllInChildren<Bot>();

    public List<Bot> GetBotsAlive() => [.. GetBots().Where(static b => b.isAlive)];

    /// <summary>Deactivates every unit but the player's runner.</summary>
    public void HideUnits()
    {
        Character? runner = PLAYER?.character;
        foreach (Unit u in GetCharacters())
            if (!ReferenceEquals(u, runner)) u.Object.SetActive(false);
    }

    /// <summary>Switches off the navigation obstacles of this level (active ones), so cop-level civilians path through traps.</summary>
    public void DisableNMObstacle()
    {
        foreach (NavObstacle o in FindAllInChildren<NavObstacle>()) o.Enabled = false;
    }

    /// <summary>The created units on the game's object or below it (the ones never created are never alive).</summary>
    private Unit[] Filter(Func<Unit, bool> keep)
    {
        IReadOnlyList<Unit> units = UnitRegistry.For(Runtime).Units;
        int n = 0;
        foreach (Unit u in units) if (keep(u) && IsOnGame(u)) n++;
        var result = new Unit[n];
        n = 0;
        foreach (Unit u in units) if (keep(u) && IsOnGame(u)) result[n++] = u;
        return result;
    }

    private static bool IsOnGame(Unit u) => u.Transform.IsChildOf(GAME.Transform);

    private void CollectSpots()
    {
        _spots.Clear();
        if (positions is null) return;
        for (int i = 0; i < positions.ChildCount; i++) _spots.Add(positions.GetChild(i).Position);
    }

    private void PlaceCivilians()
    {
        int amount = level.aIAmount = AISpots?.ChildCount ?? 0;
        if (amount == 0 || AISpots is null) return;
        SceneObject? civilian = RESOURCESMANAGER.GetTemplate(ResourcesManager.CIVILIAN);
        if (civilian is null) return;
        for (int i = 0; i < amount; i++) Runtime.Clone(civilian, AISpots.GetChild(i));
    }

    private void CollectRespawnPoints()
    {
        _respawnPoints.Clear();
        if (buildingsParent is null) return;
        for (int b = 0; b < buildingsParent.ChildCount; b++)
        {
            Transform building = buildingsParent.GetChild(b);
            for (int c = 0; c < building.ChildCount; c++)
            {
                Transform child = building.GetChild(c);
                if (!child.Object.CompareTag(LevelTags.RESPAWN_POINT)) continue;
                _respawnPoints.Add(child);
                break;
            }
        }
    }

    // The home screen's caption and the level's dressing (cop levels: their night tone and barriers).
    private void ShowSide()
    {
        LabelHomeScreen();
        Get<SideLook>()?.Show(isCop);
    }

    private void LabelHomeScreen()
    {
        if (GAME.menuHome is not MenuHome home) return;
        home.teamCopText?.SetActive(false);
        home.teamRiotText?.SetActive(false);
        (isCop ? home.teamCopText : home.teamRiotText)?.SetActive(true);
    }
}
