namespace Vexmoor.Engine.Raylib;

/// <summary>The backend's few messages (missing font, no audio device...), written to the engine log.</summary>
public static class BackendLog
{
    public static void Info(string message) => Log.Info(message);

    /// <summary>Logs a warning the first time a given key is seen; later calls are dropped.</summary>
    public static void InfoOnce(string key, string message) => Log.WarnOnce("backend:" + key, message);
}
