namespace Vexmoor.Engine.Raylib;

/// <summary>
/// Where the backend writes its few messages (missing font, no audio device...).
/// The host points <see cref="Sink"/> at the engine log once it exists.
/// </summary>
public static class BackendLog
{
    public static Action<string> Sink { get; set; } = message => Console.Error.WriteLine(message);

    private static readonly HashSet<string> Once = new(StringComparer.Ordinal);

    public static void Info(string message) => Sink(message);

    /// <summary>Logs a message the first time a given key is seen; later calls are dropped.</summary>
    public static void InfoOnce(string key, string message)
    {
        lock (Once)
        {
            if (!Once.Add(key))
            {
                return;
            }
        }

        Sink(message);
    }
}
