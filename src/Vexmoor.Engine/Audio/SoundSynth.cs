namespace Vexmoor.Engine.Audio;

/// <summary>
/// Sounds made in code, for clips the game asks for that have no file: short blips whose pitch and shape come
/// from the name (so each effect keeps its own sound from run to run) and a gentle looping tune for music.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A tone of <paramref name="seconds"/> sliding from one frequency to another, with a quick attack and a decay.</summary>
    public static AudioClip Tone(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Square, float volume = 0.35f)
    {
        var n = Math.Max(1, (int)(seconds * SampleRate));
        var samples = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var hz = fromHz + ((toHz - fromHz) * t);
            phase += hz / SampleRate;
            var env = MathF.Min(1f, i / (SampleRate * 0.004f)) * (1f - t) * (1f - t);
            samples[i] = Shape(wave, phase, i) * env * volume;
        }

        return AudioClip.FromSamples(name, samples, SampleRate);
    }

    /// <summary>A stand-in effect for <paramref name="name"/>: the same name always gives the same sound.</summary>
    public static AudioClip ForName(string name)
    {
        var h = StableHash(name);
        var baseHz = 220f + (h % 660);
        var up = ((h >> 10) & 1) == 0;
        var seconds = 0.08f + (((h >> 12) % 10) * 0.02f);
        var wave = (Waveform)((h >> 20) % 3);
        return Tone(name, baseHz, up ? baseHz * 1.8f : baseHz * 0.5f, seconds, wave);
    }

    /// <summary>A calm looping arpeggio, <paramref name="bars"/> bars at 110 beats a minute.</summary>
    public static AudioClip MusicLoop(string name, int bars = 4)
    {
        float[] chord = [261.63f, 329.63f, 392f, 523.25f, 392f, 329.63f, 293.66f, 349.23f];
        var noteSeconds = 60f / 110f / 2f;
        var notes = bars * 8;
        var perNote = (int)(noteSeconds * SampleRate);
        var samples = new float[notes * perNote];
        for (var k = 0; k < notes; k++)
        {
            var hz = chord[k % chord.Length] * ((k / 16) % 2 == 0 ? 1f : 0.8909f);
            for (var i = 0; i < perNote; i++)
            {
                var t = i / (float)perNote;
                var env = MathF.Min(1f, i / (SampleRate * 0.01f)) * MathF.Exp(-3f * t);
                samples[(k * perNote) + i] = MathF.Sin(MathF.Tau * hz * i / SampleRate) * env * 0.18f;
            }
        }

        return AudioClip.FromSamples(name, samples, SampleRate);
    }

    /// <summary>WAV file bytes (16-bit mono PCM) of a clip made from samples.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        var samples = clip.Samples ?? throw new ArgumentException("Only clips made from samples can be written.", nameof(clip));
        using var ms = new MemoryStream(44 + (samples.Length * 2));
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + (samples.Length * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            w.Write((short)Math.Clamp((int)(s * 32767f), short.MinValue, short.MaxValue));
        }

        w.Flush();
        return ms.ToArray();
    }

    private static float Shape(Waveform wave, double phase, int i)
    {
        var p = (float)(phase - Math.Floor(phase));
        return wave switch
        {
            Waveform.Sine => MathF.Sin(MathF.Tau * p),
            Waveform.Triangle => (4f * MathF.Abs(p - 0.5f)) - 1f,
            Waveform.Noise => (((uint)(i * 1103515245 + 12345) >> 16) & 0x7FFF) / 16384f - 1f,
            _ => p < 0.5f ? 1f : -1f,
        };
    }

    private static uint StableHash(string s)
    {
        // FNV-1a: string.GetHashCode changes from run to run.
        var h = 2166136261u;
        foreach (var c in s)
        {
            h = (h ^ c) * 16777619u;
        }

        return h;
    }
}

public enum Waveform
{
    Square,
    Sine,
    Triangle,
    Noise,
}
