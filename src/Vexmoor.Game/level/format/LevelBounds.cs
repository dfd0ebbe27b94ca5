namespace Vexmoor;

/// <summary>
/// The largest counts and sizes a level file may hold (listed in the level README). Far above any level
/// we ship or generate, and low enough that a broken or hostile file cannot eat the memory or the minute.
/// </summary>
public static class LevelBounds
{
    /// <summary>Bytes of a level file.</summary>
    public const int FileBytes = 1 << 20;

    /// <summary>Largest magnitude of any number: metres, degrees, seconds, forces.</summary>
    public const float Number = 100_000f;

    /// <summary>Metres along each side of a building, a piece or the finish.</summary>
    public const float Size = 2_000f;

    public const int Buildings = 200;
    public const int Pieces = 1_000;
    public const int Cops = 64;
    public const int CopStarts = 16;
    public const int Waypoints = 1_000;
    public const int AiSpots = 100;
    public const int ExcludedBonus = 16;
    public const int FinishWalls = 50;
    public const int FinishFloors = 50;
}
