namespace Vexmoor;

/// <summary>
/// The largest counts and sizes a level file may hold (listed in the level README). Far above any level
/// we ship or generate, and low enough that a broken or hostile file cannot eat the memory or the minute.
/// </summary>
public static class LevelBounds
{
    /// <summary>Bytes of a level file.</summary>
    public const int FILE_BYTES = 1 << 20;

    /// <summary>Largest magnitude of any number: metres, degrees, seconds, forces.</summary>
    public const float NUMBER = 100_000f;

    /// <summary>Metres along each side of a building, a piece or the finish.</summary>
    public const float SIZE = 2_000f;

    public const int BUILDINGS = 200;
    public const int PIECES = 1_000;
    public const int COPS = 64;
    public const int COP_STARTS = 16;
    public const int WAYPOINTS = 1_000;
    public const int AI_SPOTS = 100;
    public const int EXCLUDED_BONUS = 16;
    public const int FINISH_WALLS = 50;
    public const int FINISH_FLOORS = 50;
}
