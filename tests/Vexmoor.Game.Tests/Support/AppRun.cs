using Vexmoor.App;

namespace Vexmoor.Tests.Support;

/// <summary>
/// The executable run in this process with a data folder of its own, and the process-wide settings it touches
/// (log file, data folder, the autopilot's analytics address) put back afterwards.
/// </summary>
internal static class AppRun
{
    public sealed record Result(int Code, string Output, string Errors, string Log);

    /// <summary>Runs with <c>--data-dir</c> <paramref name="dir"/> added; the log is the run's own log file.</summary>
    public static Result InFolder(string dir, params string[] args)
    {
        Directory.CreateDirectory(dir);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code;
        try
        {
            code = Program.Run([.. args, "--data-dir", dir], output, errors);
        }
        finally
        {
            Engine.Log.ToFile(null);
            Engine.Storage.DataPaths.Override(null);
        }
        string logFile = Path.Combine(dir, "vexmoor.log");
        return new Result(code, output.ToString(), errors.ToString(), File.Exists(logFile) ? File.ReadAllText(logFile) : "");
    }

    /// <summary>A fresh folder under the temporary one; deleted with <see cref="Delete"/>.</summary>
    public static string NewFolder(string prefix) => Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
