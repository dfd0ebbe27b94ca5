namespace Vexmoor;

/// <summary>How a piece's own fields are checked.</summary>
public enum FieldKind
{
    Number,
    WholeNumber,
    Flag,
    Text,
    Point,
    Pair,
}

/// <summary>One type-specific field of a piece type: its kind and whether a level must give it.</summary>
public sealed record PieceField(string Name, FieldKind Kind, bool Required = false, IReadOnlyList<string>? Allowed = null);

/// <summary>A piece type of the level format: what it needs, and which groups it may join.</summary>
public sealed record PieceType(string Name, bool NeedsSize, bool Groupable, IReadOnlyList<PieceField> Fields);

/// <summary>The level format's piece types. Builders read the same names.</summary>
public static class PieceTable
{
    public const string GROUP_OBSTACLES = "obstacles";
    public const string GROUP_OBSTACLES_SUP = "obstaclesSup";
    public const string GROUP_POLICE_BASE = "base";
    public const string GROUP_POLICE_SUP = "policeSup";
    public const string GROUP_POLICE_MORE = "policeMore";

    public static readonly IReadOnlyList<string> TrapGroups = [GROUP_OBSTACLES, GROUP_OBSTACLES_SUP];

    public static readonly IReadOnlyList<string> PoliceGroups = [GROUP_POLICE_BASE, GROUP_POLICE_SUP, GROUP_POLICE_MORE];

    public static readonly IReadOnlyList<string> BonusNames = ["Armor", "Roller", "NoTrap", "SlowCops", "LessCops", "Giant", "DeltaPlane"];

    private static readonly PieceType[] Types =
    [
        // Ground a unit can walk and climb on.
        new("wall", NeedsSize: true, Groupable: false, []),
        new("block", NeedsSize: true, Groupable: false, []),
        new("ramp", NeedsSize: true, Groupable: false, []),
        // Lethal or rule-bearing volumes.
        new("obstacle", NeedsSize: true, Groupable: true, [new("trueKill", FieldKind.Flag)]),
        new("fallCatcher", NeedsSize: true, Groupable: false, []),
        new("trueKill", NeedsSize: true, Groupable: false, []),
        // Moving traps, props and cannons.
        new("piston", NeedsSize: false, Groupable: true, [new("timing", FieldKind.Number, true), new("speed", FieldKind.Number, true)]),
        new("roll", NeedsSize: false, Groupable: true, [new("timing", FieldKind.Number, true), new("speed", FieldKind.Number, true)]),
        new("balancing", NeedsSize: true, Groupable: true, [new("angle", FieldKind.Number, true), new("axis", FieldKind.Point, true)]),
        new("cannon", NeedsSize: false, Groupable: true, [new("shootingForce", FieldKind.Number), new("timeToBegin", FieldKind.Number), new("minDistanceToReact", FieldKind.Number), new("initialTarget", FieldKind.Point)]),
        new("water", NeedsSize: true, Groupable: true, [new("scrollSpeed", FieldKind.Pair)]),
        new("coin", NeedsSize: false, Groupable: false, []),
        new("arrow", NeedsSize: false, Groupable: false, []),
        new("hideWall", NeedsSize: true, Groupable: false, [new("distance", FieldKind.Number, true)]),
        // Cops start where they are placed; their group decides when bonuses add or remove them.
        new("cop", NeedsSize: false, Groupable: false, [new("police", FieldKind.Text, true, PoliceGroups), new("canChase", FieldKind.Flag), new("minDistanceToReact", FieldKind.Number), new("distanceToWinLine", FieldKind.Number)]),
    ];

    private static readonly Dictionary<string, PieceType> ByName = Types.ToDictionary(t => t.Name);

    public static IReadOnlyCollection<string> TypeNames => ByName.Keys;

    public static PieceType? Find(string name) => ByName.GetValueOrDefault(name);
}
