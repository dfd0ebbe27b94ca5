namespace Vexmoor.Engine.Raylib;

/// <summary>Name of the drawing backend, shown in logs.</summary>
public static class BackendInfo
{
    public const string Name = "raylib";
}
