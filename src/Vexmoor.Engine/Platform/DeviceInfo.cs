using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Vexmoor.Engine.Storage;

namespace Vexmoor.Engine.Platform;

/// <summary>
/// What the game reports about the machine (analytics, translations). Every value is read once and
/// never throws: what the machine does not tell gives 0 or a plain fallback.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Reads the machine description from the system files")]
public static class DeviceInfo
{
    private static readonly Lazy<string> _id = new(() => UniqueIdentifierFor(DataPaths.Root));
    private static readonly Lazy<(string Type, int MHz)> _cpu = new(() => ParseCpuInfo(ReadOrNull("/proc/cpuinfo")));
    private static readonly Lazy<string> _model = new(ReadModel);
    private static readonly Lazy<string> _os = new(ReadOperatingSystem);
    private static readonly Lazy<int> _memory = new(ReadMemoryMegabytes);
    private static readonly Lazy<string> _language = new(() =>
        SystemLanguageFrom(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable));

    /// <summary>
    /// Stable for this machine and user, and reveals neither: a hash of the machine id and the user name,
    /// or, where the machine has no id, a GUID made once and kept in the data folder. GUID text form.
    /// </summary>
    public static string UniqueIdentifier => _id.Value;

    public static string Model => _model.Value;

    public static string OperatingSystem => _os.Value;

    /// <summary>System memory in megabytes.</summary>
    public static int MemoryMegabytes => _memory.Value;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Processor frequency in MHz from /proc/cpuinfo; 0 where it is not known.</summary>
    public static int ProcessorFrequencyMHz => _cpu.Value.MHz;

    public static string ProcessorType => _cpu.Value.Type;

    /// <summary>Two-letter ISO 639-1 code of the system language in lower case ("fr"); "" when undetermined.</summary>
    public static string SystemLanguage => _language.Value;

    /// <summary>The identifier as computed for a given data folder (where the fallback GUID lives).</summary>
    public static string UniqueIdentifierFor(string dataFolder)
    {
        string? machineId = (ReadOrNull("/etc/machine-id") ?? ReadOrNull("/var/lib/dbus/machine-id"))?.Trim();
        if (!string.IsNullOrEmpty(machineId)) return HashIdentifier(machineId, Environment.UserName);
        return StoredIdentifier(dataFolder);
    }

    internal static string HashIdentifier(string machineId, string userName)
    {
        // Salted so the result cannot be matched against other programs' hashes of the same machine id.
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("vexmoor-device\n" + machineId + "\n" + userName));
        return new Guid(hash.AsSpan(0, 16)).ToString("D");
    }

    internal static string StoredIdentifier(string dataFolder)
    {
        string file = Path.Combine(dataFolder, DataPaths.DeviceIdFileName);
        if (ReadDataFileOrNull(file)?.Trim() is { } text && Guid.TryParse(text, out var existing)) return existing.ToString("D");

        string fresh = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(dataFolder);
            string temp = file + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            File.WriteAllText(temp, fresh + "\n");
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarnOnce("device-id", $"[Device] could not store the device identifier in {file}: {e.Message}");
        }
        return fresh;
    }

    /// <summary>Processor type and frequency from the text of /proc/cpuinfo (null: not available).</summary>
    internal static (string Type, int MHz) ParseCpuInfo(string? cpuinfo)
    {
        string type = "";
        double mhz = 0;
        if (cpuinfo is not null)
        {
            foreach (string line in cpuinfo.Split('\n'))
            {
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon < 0) continue;
                string key = line[..colon].Trim();
                string value = line[(colon + 1)..].Trim();
                if (type.Length == 0 && key is "model name" or "Processor" or "cpu model" or "uarch")
                    type = value;
                else if (key == "cpu MHz" && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                    mhz = Math.Max(mhz, v);
            }
        }
        if (type.Length == 0) type = RuntimeInformation.ProcessArchitecture.ToString();
        return (type, (int)Math.Round(mhz));
    }

    /// <summary>The UI culture's language, else the POSIX locale variables (LC_ALL, LC_MESSAGES, LANG).</summary>
    internal static string SystemLanguageFrom(CultureInfo culture, Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(culture.Name) && culture.TwoLetterISOLanguageName is { Length: 2 } iso && iso != "iv")
            return iso.ToLowerInvariant();
        foreach (string name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = env(name);
            if (string.IsNullOrEmpty(value)) continue;
            // "fr_FR.UTF-8@euro" -> "fr"; "C" and "POSIX" say nothing about a language.
            string lang = value.Split('_', '.', '@', '-')[0].ToLowerInvariant();
            if (lang is "c" or "posix") return "";
            return lang.Length == 2 && lang.All(char.IsAsciiLetterLower) ? lang : "";
        }
        return "";
    }

    private static string ReadModel()
    {
        string vendor = ReadOrNull("/sys/devices/virtual/dmi/id/sys_vendor")?.Trim() ?? "";
        string product = ReadOrNull("/sys/devices/virtual/dmi/id/product_name")?.Trim() ?? "";
        string model = product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : (vendor + " " + product).Trim();
        return model.Length > 0 ? model : "Desktop " + RuntimeInformation.OSArchitecture;
    }

    private static string ReadOperatingSystem()
    {
        string? osRelease = ReadOrNull("/etc/os-release");
        if (osRelease is not null)
        {
            foreach (string line in osRelease.Split('\n'))
            {
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                {
                    string pretty = line["PRETTY_NAME=".Length..].Trim().Trim('"');
                    if (pretty.Length > 0) return $"{pretty} (kernel {Environment.OSVersion.Version})";
                }
            }
        }
        return RuntimeInformation.OSDescription;
    }

    private static int ReadMemoryMegabytes()
    {
        string? meminfo = ReadOrNull("/proc/meminfo");
        if (meminfo is not null)
        {
            foreach (string line in meminfo.Split('\n'))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                string number = new([.. line["MemTotal:".Length..].Where(char.IsAsciiDigit)]);
                if (long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out long kb)) return (int)(kb / 1024);
            }
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }

    // A pipe or a device in the data folder must not hang or fill the start; a bad file gets a fresh identifier.
    private static string? ReadDataFileOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? DataFile.ReadText(path, 256) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
