namespace Vexmoor;

/// <summary>
/// Values of the level being played that several parts read: the level's size and camera height, the kill
/// counter's tally, and the runner's speed and floor probe (changed by bonuses and the side).
/// </summary>
public sealed class LevelValues
{
    /// <summary>Number of AI spots of the last created level.</summary>
    public int aIAmount;

    /// <summary>Camera height of the last created level.</summary>
    public float cameraYCop;

    /// <summary>Civilians to catch in the current level.</summary>
    public int maxEnemies;

    /// <summary>Civilians still to catch; the level is won at 0 or less.</summary>
    public int currentEnemies;

    public float runnerSpeed = Character.SPEED_NORMAL_CIV;

    public float runnerSpeedNormal = Character.SPEED_NORMAL_CIV;

    public float runnerFloorDistance = Character.CHECK_FLOOR_DISTANCE_NORMAL;
}
