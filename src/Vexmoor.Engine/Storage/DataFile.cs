using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vexmoor.Engine.Storage;

/// <summary>A file the game will not read: not a regular file, too large, or unreadable. The message says why.</summary>
public sealed class UnusableFileException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// Reading and setting aside the small files players and tools hand the game (preferences, notifications,
/// levels, recordings). Only regular files are read, never more than a limit, and a byte-order mark is skipped:
/// a pipe in the file's place must not hang the start, nor a link to a device fill the memory.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Checked reading and setting aside of data files is this class")]
public static partial class DataFile
{
    /// <summary>What a data-folder file may weigh; the real ones are a few kilobytes.</summary>
    public const int DefaultLimit = 1 << 20;

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>The file's bytes without a leading UTF-8 byte-order mark.</summary>
    /// <exception cref="UnusableFileException">The path is not a regular file or holds more than <paramref name="limit"/> bytes.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    public static byte[] Read(string path, int limit = DefaultLimit)
    {
        if (Directory.Exists(path)) throw new UnusableFileException("a folder, not a file");
        if (!File.Exists(path)) throw new FileNotFoundException("no such file", path);
        using FileStream stream = OpenRegular(path);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        // Read past the limit by one chunk at most: a device reports no length and never ends.
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit)
                throw new UnusableFileException(string.Create(CultureInfo.InvariantCulture, $"larger than the {limit} bytes such a file may hold"));
        }
        byte[] bytes = buffer.ToArray();
        return bytes.AsSpan().StartsWith(ByteOrderMark) ? bytes[ByteOrderMark.Length..] : bytes;
    }

    /// <summary>Whether a file (not a folder) is at the path; a cache asks before it reads.</summary>
    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The file as UTF-8 text (see <see cref="Read"/>).</summary>
    public static string ReadText(string path, int limit = DefaultLimit) => System.Text.Encoding.UTF8.GetString(Read(path, limit));

    /// <summary>
    /// Moves a damaged file out of the way as "&lt;path&gt;&lt;marker&gt;&lt;n&gt;" with the first n no file holds, so an
    /// earlier copy is never overwritten; copies when it cannot move. Returns the copy's path, or null with the reason.
    /// </summary>
    public static string? SetAside(string path, string marker, out string? failure)
    {
        failure = "no free name";
        for (int n = 1; n < 10_000; n++)
        {
            string candidate = path + marker + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                File.Move(path, candidate);
                failure = null;
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Cannot move (say, a read-only folder): a copy still keeps the old bytes.
                try
                {
                    File.Copy(path, candidate);
                    failure = null;
                    return candidate;
                }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                {
                    failure = e.Message;
                    return null;
                }
            }
        }
        return null;
    }

    private static FileStream OpenRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);

        // Opened without blocking, so a pipe answers at once instead of waiting for a writer; pipes, sockets and
        // terminals cannot seek, regular files can.
        int fd = OpenNonBlocking(path, ReadOnlyNonBlockingCloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno == PermissionDenied
                ? new UnauthorizedAccessException("permission denied")
                : new UnusableFileException(string.Create(CultureInfo.InvariantCulture, $"cannot be opened (error {errno})"));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new UnusableFileException("not a regular file (a pipe, socket or terminal)");
        }
        return stream;
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC, the same on every Linux the game runs on.
    private const int ReadOnlyNonBlockingCloseOnExec = 0x800 | 0x80000;
    private const int PermissionDenied = 13;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNonBlocking(string path, int flags);
}
