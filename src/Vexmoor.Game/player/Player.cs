namespace Vexmoor;

/// <summary>The player's object; its only job is to name the runner.</summary>
public sealed class Player : VxBehaviour
{
    public Character? character;
}
