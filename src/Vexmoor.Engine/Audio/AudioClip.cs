namespace Vexmoor.Engine.Audio;

/// <summary>A sound: mono samples made in code, or a file (wav, ogg, mp3) the backend loads.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[]? samples, int sampleRate, string? path)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        FilePath = path;
    }

    public string Name { get; }

    /// <summary>Mono samples in [−1, 1], or null for a file clip.</summary>
    public float[]? Samples { get; }

    public int SampleRate { get; }

    public string? FilePath { get; }

    /// <summary>Seconds; 0 for a file clip (only the backend knows).</summary>
    public float Length => Samples == null || SampleRate <= 0 ? 0f : Samples.Length / (float)SampleRate;

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        return new AudioClip(name, samples, sampleRate, null);
    }

    /// <summary>A file clip named after the file without its extension.</summary>
    public static AudioClip FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new AudioClip(Path.GetFileNameWithoutExtension(path), null, 0, path);
    }

    public override string ToString() => $"AudioClip {Name}";
}
