using System.Diagnostics;

namespace Vexmoor.Testing;

/// <summary>Things a player's disk may hold where a small data file belongs.</summary>
public static class OddFiles
{
    public const string Pipe = "pipe";
    public const string ZeroLink = "link to /dev/zero";
    public const string Oversize = "over the size limit";

    /// <summary>Puts one of the kinds at <paramref name="path"/>; false where the system has no such thing.</summary>
    public static bool Make(string kind, string path, int limit)
    {
        if (!OperatingSystem.IsLinux()) return false;
        switch (kind)
        {
            case Pipe:
                using (var mk = Process.Start("mkfifo", [path])!)
                {
                    mk.WaitForExit();
                    return mk.ExitCode == 0;
                }
            case ZeroLink:
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            default:
                File.WriteAllBytes(path, new byte[limit + 1]);
                return true;
        }
    }
}
