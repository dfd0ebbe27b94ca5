namespace Vexmoor;

/// <summary>Marker for the game assembly (content builders look up their types through it).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
