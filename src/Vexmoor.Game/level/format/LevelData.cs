using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>A point with a heading (yaw in degrees: 0 faces +Z, 90 faces +X).</summary>
public sealed record LevelSpot(Vector3 Position, float Yaw);

/// <summary>
/// A building: a box standing on its base centre, whose roof is walkable ground; at most one respawn point on it.
/// <see cref="Color"/> is the colour of its sides, or null for the level palette's own.
/// </summary>
public sealed record BuildingData(string Label, Vector3 Position, Vector3 Size, Color? Color, Vector3? Respawn);

/// <summary>
/// Any other piece of a level, by type. <see cref="Position"/> is the piece's base centre (boxes stand on it),
/// <see cref="Rotation"/> Euler degrees; type-specific values are read from <see cref="Fields"/>, already checked
/// against the piece table when the file loaded.
/// </summary>
public sealed record PieceData(string Type, string Label, Vector3 Position, Vector3 Rotation, Vector3 Size, string? Group, Color? Color, JsonFields Fields);

/// <summary>
/// The finish line, where the runner wins, and the generated track pieces after it: wall lines, finish areas and
/// floor tiles laid along +X from <see cref="Plaza"/>; an optional car whose signs cop levels hide.
/// </summary>
public sealed record FinishData(Vector3 Position, Vector3 Size, Vector3 EndSpot, int NbWalls, int FloorNb, Vector3 Plaza, Vector3? Car);

/// <summary>Everything one level file holds, checked and ready to be built into a level template.</summary>
public sealed record LevelData(
    string File,
    string Name,
    bool IsCop,
    string DecorsName,
    string Palette,
    float PositionOffset,
    Vector3 Direction,
    Vector3 CenteredCameraOffset,
    Vector3 CopCameraOffset,
    IReadOnlyList<string> ExcludedBonus,
    LevelSpot PlayerStart,
    IReadOnlyList<LevelSpot> CopStarts,
    IReadOnlyList<Vector3> Waypoints,
    IReadOnlyList<Vector3> AiSpots,
    IReadOnlyList<BuildingData> Buildings,
    IReadOnlyList<PieceData> Pieces,
    FinishData Finish);
