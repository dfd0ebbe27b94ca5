namespace Vexmoor;

/// <summary>The tags and layer names that level objects carry and the contact rules read.</summary>
public static class LevelTags
{
    public const string OBSTACLE = "Obstacle";
    public const string OBSTACLE_FALL = "ObstacleFall";
    public const string OBSTACLE_TRUE_KILL = "ObstacleTrueKill";
    public const string FINISH_LINE = "FinishLine";
    public const string RESPAWN_POINT = "RespawnPoint";
    public const string FINISH = "Finish";
    public const string UNTAGGED = "Untagged";

    public const string GROUND_LAYER = "Ground";
    public const string COIN_LAYER = "Coin";
}
