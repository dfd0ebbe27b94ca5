using Vexmoor.Engine.Audio;

namespace Vexmoor.GameUtils;

/// <summary>
/// The game's sounds, made in code: the effect set and the music loop. The packaged files under
/// assets/Sounds/Effects and assets/Sounds/Musics are written from here (<see cref="WriteAssets"/>), so the same
/// code that tests check is what the player hears. Everything is deterministic: the noise has a fixed seed.
/// </summary>
public static class SoundBank
{
    public const int SAMPLE_RATE = 22050;
    public const string EFFECTS_FOLDER = "Sounds/Effects";
    public const string MUSICS_FOLDER = "Sounds/Musics";

    public static readonly string[] EffectNames =
    [
        SoundManager.BUTTON, SoundManager.JUMP, SoundManager.LAND, SoundManager.COIN, SoundManager.HIT,
        SoundManager.BREAK, SoundManager.DEATH, SoundManager.WIN, SoundManager.LOSE, SoundManager.COMBO,
        SoundManager.WHOOSH,
    ];

    public static readonly string[] MusicNames = [SoundManager.MUSIC];

    /// <summary>The effect of that name, or null for a name outside the set.</summary>
    public static AudioClip? Effect(string name) => name switch
    {
        SoundManager.BUTTON => Make(name, 0.07f, (t, n) => Sine(Sweep(t, 0.07f, 880, 1320)) * Env(t, 0.07f, 0.002f)),
        SoundManager.JUMP => Make(name, 0.2f, (t, n) => Square(Sweep(t, 0.2f, 280, 720)) * 0.55f * Env(t, 0.2f, 0.004f)),
        SoundManager.LAND => Make(name, 0.16f, (t, n) => (Sine(Sweep(t, 0.16f, 170, 55)) * 0.8f + n.Next() * 0.35f) * Env(t, 0.16f, 0.002f, 3f)),
        SoundManager.COIN => Make(name, 0.28f, (t, n) => Square(t < 0.07f ? 988 * t : 988 * 0.07f + 1319 * (t - 0.07f)) * 0.45f * Env(t, 0.28f, 0.003f)),
        SoundManager.HIT => Make(name, 0.22f, (t, n) => (Saw(Sweep(t, 0.22f, 220, 70)) * 0.6f + n.Next() * 0.5f) * Env(t, 0.22f, 0.001f, 2.5f)),
        SoundManager.BREAK => Make(name, 0.4f, (t, n) => n.Next() * Crackle(t) * Env(t, 0.4f, 0.001f, 1.5f)),
        SoundManager.DEATH => Make(name, 0.75f, (t, n) => Triangle(Sweep(t, 0.75f, 620, 90)) * 0.8f * Env(t, 0.75f, 0.01f, 1.2f)),
        SoundManager.WIN => Notes(name, [523.25f, 659.25f, 783.99f, 1046.5f], 0.14f, 0.35f),
        SoundManager.LOSE => Notes(name, [392f, 369.99f, 349.23f, 329.63f], 0.2f, 0.45f),
        SoundManager.COMBO => Notes(name, [659.25f, 830.61f, 987.77f], 0.07f, 0.12f),
        SoundManager.WHOOSH => Make(name, 0.42f, (t, n) => n.Smooth(0.12f + 0.6f * Bell(t, 0.42f)) * 1.6f * Bell(t, 0.42f)),
        _ => null,
    };

    /// <summary>The music of that name, or null.</summary>
    public static AudioClip? Music(string name) => name == SoundManager.MUSIC ? MusicLoop(name) : null;

    /// <summary>Writes every effect and tune as WAV files under <paramref name="assetsRoot"/>; returns the files written.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Exports the sounds as files for the asset folder")]
    public static List<string> WriteAssets(string assetsRoot)
    {
        var written = new List<string>();
        void Write(string folder, AudioClip clip)
        {
            string dir = Path.Combine(assetsRoot, folder);
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, clip.Name + ".wav");
            File.WriteAllBytes(file, SoundSynth.ToWav(clip));
            written.Add(file);
        }
        foreach (string n in EffectNames) Write(EFFECTS_FOLDER, Effect(n)!);
        foreach (string n in MusicNames) Write(MUSICS_FOLDER, Music(n)!);
        return written;
    }

    // A loop of 8 bars at 120 beats a minute: bass on the beat, an arpeggio on the eighths, a soft hat.
    private static AudioClip MusicLoop(string name)
    {
        const float beat = 0.5f;
        const int bars = 8;
        int total = (int)(bars * 4 * beat * SAMPLE_RATE);
        var samples = new float[total];
        float[][] chords =
        [
            [220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [196f, 246.94f, 293.66f], [164.81f, 207.65f, 246.94f],
        ];
        var noise = new Noise(7);
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)SAMPLE_RATE;
            int bar = (int)(t / (4 * beat));
            float[] chord = chords[bar % chords.Length];
            float inBeat = t % beat;
            float inEighth = t % (beat / 2f);
            int eighth = (int)(t / (beat / 2f));
            float bass = Sine(chord[0] / 2f * t) * MathF.Exp(-4f * inBeat) * 0.32f;
            float arp = Triangle(chord[eighth % 3] * 2f * t) * MathF.Exp(-9f * inEighth) * 0.16f;
            float hat = eighth % 2 == 1 ? noise.Next() * MathF.Exp(-60f * inEighth) * 0.08f : 0f;
            samples[i] = bass + arp + hat;
        }
        // Ends meet without a click.
        int fade = SAMPLE_RATE / 100;
        for (int i = 0; i < fade; i++)
        {
            samples[i] *= i / (float)fade;
            samples[total - 1 - i] *= i / (float)fade;
        }
        return AudioClip.FromSamples(name, samples, SAMPLE_RATE);
    }

    private static AudioClip Notes(string name, float[] notes, float step, float tail)
    {
        float length = step * (notes.Length - 1) + tail;
        return Make(name, length, (t, n) =>
        {
            float v = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                float local = t - k * step;
                if (local < 0f) break;
                float dur = k == notes.Length - 1 ? tail : step * 1.6f;
                if (local > dur) continue;
                v += (Square(notes[k] * local) * 0.3f + Sine(notes[k] * local) * 0.3f) * Env(local, dur, 0.003f);
            }
            return v;
        });
    }

    private static AudioClip Make(string name, float seconds, Func<float, Noise, float> f)
    {
        int count = (int)(seconds * SAMPLE_RATE);
        var samples = new float[count];
        var noise = new Noise((uint)name.Length * 7919u + 17u);
        for (int i = 0; i < count; i++)
            samples[i] = Math.Clamp(f(i / (float)SAMPLE_RATE, noise), -1f, 1f) * 0.8f;
        return AudioClip.FromSamples(name, samples, SAMPLE_RATE);
    }

    // Phase (in cycles) of a tone sliding linearly from one frequency to another over the length.
    private static float Sweep(float t, float length, float from, float to) => from * t + (to - from) * t * t / (2f * length);

    private static float Sine(float cycles) => MathF.Sin(MathF.Tau * cycles);

    private static float Square(float cycles) => cycles - MathF.Floor(cycles) < 0.5f ? 1f : -1f;

    private static float Saw(float cycles) => 2f * (cycles - MathF.Floor(cycles)) - 1f;

    private static float Triangle(float cycles) => 4f * MathF.Abs(cycles - MathF.Floor(cycles) - 0.5f) - 1f;

    private static float Env(float t, float length, float attack, float power = 2f) =>
        MathF.Min(1f, t / attack) * MathF.Pow(MathF.Max(0f, 1f - t / length), power);

    private static float Bell(float t, float length) => MathF.Sin(MathF.PI * Math.Clamp(t / length, 0f, 1f));

    private static float Crackle(float t) => 0.4f + 0.6f * MathF.Abs(MathF.Sin(t * 90f)) * MathF.Abs(MathF.Sin(t * 37f));

    // Our own tiny generator: sounds must be the same on every build.
    private sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;
        private float _smooth;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }

        /// <summary>Low-passed noise; a higher <paramref name="amount"/> lets more of the hiss through.</summary>
        public float Smooth(float amount)
        {
            _smooth += (Next() - _smooth) * Math.Clamp(amount, 0f, 1f);
            return _smooth;
        }
    }
}
