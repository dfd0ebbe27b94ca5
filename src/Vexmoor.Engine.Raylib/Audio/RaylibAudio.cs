using Raylib_cs;
using Vexmoor.Engine.Audio;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Raylib.Audio;

/// <summary>
/// Plays the audio model through the library. File music streams; music made in code is a sound restarted
/// when it ends. With no audio device it stays silent and says so once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;
    private readonly Dictionary<AudioClip, Voices> _effects = [];
    private AudioClip? _musicClip;
    private Music? _stream;
    private Sound? _loopSound;
    private bool _musicPaused;
    private bool _disposed;

    public RaylibAudio()
    {
        if (LooksSilent())
        {
            IsAvailable = false;
        }
        else
        {
            Rl.InitAudioDevice();
            IsAvailable = Rl.IsAudioDeviceReady();
        }

        if (!IsAvailable)
        {
            BackendLog.InfoOnce("audio-none", "[Audio] no audio device: the game runs silent");
        }
    }

    public bool IsAvailable { get; }

    public void PlayEffect(AudioClip clip, float volume)
    {
        if (!IsAvailable)
        {
            return;
        }

        if (!_effects.TryGetValue(clip, out var voices))
        {
            voices = new Voices(LoadSound(clip));
            _effects[clip] = voices;
        }

        if (voices.Sounds.Length == 0)
        {
            return;
        }

        // Round-robin over a few aliases so that quick repeats overlap instead of cutting each other off.
        var s = voices.Sounds[voices.Next];
        voices.Next = (voices.Next + 1) % voices.Sounds.Length;
        Rl.SetSoundVolume(s, volume);
        Rl.PlaySound(s);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Music streams from its sound file")]
    public void PlayMusic(AudioClip clip, float volume)
    {
        StopMusic();
        _musicClip = clip;
        if (!IsAvailable)
        {
            return;
        }

        if (clip.FilePath is { } path)
        {
            if (!File.Exists(path))
            {
                BackendLog.InfoOnce("music:" + path, $"[Audio] music file '{path}' not found");
                return;
            }

            var music = Rl.LoadMusicStream(path);
            if (!Rl.IsMusicValid(music))
            {
                BackendLog.InfoOnce("music:" + path, $"[Audio] music file '{path}' could not be read");
                return;
            }

            music.Looping = true;
            _stream = music;
            Rl.SetMusicVolume(music, volume);
            Rl.PlayMusicStream(music);
        }
        else
        {
            var sound = LoadOne(clip);
            if (sound is { } s)
            {
                _loopSound = s;
                Rl.SetSoundVolume(s, volume);
                Rl.PlaySound(s);
            }
        }
    }

    public void SetMusicVolume(float volume)
    {
        if (_stream is { } m)
        {
            Rl.SetMusicVolume(m, volume);
        }

        if (_loopSound is { } s)
        {
            Rl.SetSoundVolume(s, volume);
        }
    }

    public void PauseMusic()
    {
        _musicPaused = true;
        if (_stream is { } m)
        {
            Rl.PauseMusicStream(m);
        }

        if (_loopSound is { } s)
        {
            Rl.PauseSound(s);
        }
    }

    public void ResumeMusic()
    {
        _musicPaused = false;
        if (_stream is { } m)
        {
            Rl.ResumeMusicStream(m);
        }

        if (_loopSound is { } s)
        {
            Rl.ResumeSound(s);
        }
    }

    public void StopMusic()
    {
        if (_stream is { } m)
        {
            Rl.StopMusicStream(m);
            Rl.UnloadMusicStream(m);
            _stream = null;
        }

        if (_loopSound is { } s)
        {
            Rl.StopSound(s);
            Rl.UnloadSound(s);
            _loopSound = null;
        }

        _musicClip = null;
        _musicPaused = false;
    }

    public void Update()
    {
        if (_stream is { } m)
        {
            Rl.UpdateMusicStream(m);
        }
        else if (_loopSound is { } s && !_musicPaused && !Rl.IsSoundPlaying(s))
        {
            Rl.PlaySound(s);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        StopMusic();
        foreach (var v in _effects.Values)
        {
            for (var i = v.Sounds.Length - 1; i >= 0; i--)
            {
                if (i == 0)
                {
                    Rl.UnloadSound(v.Sounds[i]);
                }
                else
                {
                    Rl.UnloadSoundAlias(v.Sounds[i]);
                }
            }
        }

        _effects.Clear();
        if (IsAvailable)
        {
            Rl.CloseAudioDevice();
        }
    }

    /// <summary>
    /// True on a Linux machine with no sound card and no sound server, where opening the device would only
    /// fill the console with the sound system's complaints before failing.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Asks the system files whether a sound device exists")]
    private static bool LooksSilent()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return false;
        }

        try
        {
            var cards = "/proc/asound/cards";
            var noCards = !File.Exists(cards) || File.ReadAllText(cards).Contains("no soundcards", StringComparison.Ordinal);
            var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            var server = !string.IsNullOrEmpty(run)
                && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
            return noCards && !server;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static Sound[] LoadSound(AudioClip clip)
    {
        if (LoadOne(clip) is not { } first)
        {
            return [];
        }

        var all = new Sound[VoicesPerClip];
        all[0] = first;
        for (var i = 1; i < all.Length; i++)
        {
            all[i] = Rl.LoadSoundAlias(first);
        }

        return all;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Effects load from their sound files")]
    private static Sound? LoadOne(AudioClip clip)
    {
        Sound sound;
        if (clip.Samples is { } samples)
        {
            var pcm = new short[samples.Length];
            for (var i = 0; i < samples.Length; i++)
            {
                pcm[i] = (short)Math.Clamp((int)(samples[i] * 32767f), short.MinValue, short.MaxValue);
            }

            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                sound = Rl.LoadSoundFromWave(wave);
            }
        }
        else if (clip.FilePath is { } path && File.Exists(path))
        {
            sound = Rl.LoadSound(path);
        }
        else
        {
            BackendLog.InfoOnce("sound:" + clip.FilePath, $"[Audio] sound file '{clip.FilePath}' not found");
            return null;
        }

        return Rl.IsSoundValid(sound) ? sound : null;
    }

    private sealed class Voices(Sound[] sounds)
    {
        public readonly Sound[] Sounds = sounds;
        public int Next;
    }
}
