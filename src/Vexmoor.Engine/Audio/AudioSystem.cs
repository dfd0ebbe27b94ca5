namespace Vexmoor.Engine.Audio;

/// <summary>What plays sounds on a machine; the window host provides one, headless runs have none (silent).</summary>
public interface IAudioBackend
{
    /// <summary>False when the machine has no audio device: every call is then accepted and ignored.</summary>
    bool IsAvailable { get; }

    void PlayEffect(AudioClip clip, float volume);

    void PlayMusic(AudioClip clip, float volume);

    void SetMusicVolume(float volume);

    void PauseMusic();

    void ResumeMusic();

    void StopMusic();

    /// <summary>Once a frame (music streams refill their buffers here).</summary>
    void Update();
}

/// <summary>
/// The game's sound: one looping music source and effect clips by name, with volumes and mute switches.
/// Clips are registered by name (or loaded from a folder); asking for a name with no clip can fall back to a
/// sound made in code. Without a backend (headless) everything works and nothing is heard.
/// </summary>
public sealed class AudioSystem : RuntimeSystem
{
    private static readonly string[] Extensions = [".wav", ".ogg", ".mp3"];
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private bool _musicMuted;
    private bool _pausedByApp;
    private IAudioBackend? _backend;

    private AudioSystem(Runtime runtime)
        : base(runtime)
    {
    }

    public static AudioSystem Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new AudioSystem(r));

    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            // A backend attached after the music was chosen (a window opened beside the scene's set-up) plays it.
            if (value is not null && IsMusicPlaying && Music is { } music)
            {
                value.PlayMusic(music, EffectiveMusicVolume);
                if (IsMusicPaused) value.PauseMusic();
            }
        }
    }

    /// <summary>Make a sound in code for effect names that have no clip (instead of playing nothing).</summary>
    public bool GenerateMissingEffects { get; set; } = true;

    public AudioClip? Music { get; private set; }

    public bool IsMusicPlaying { get; private set; }

    public bool IsMusicPaused { get; private set; }

    /// <summary>Effects played so far (tests and the report read it).</summary>
    public int EffectsPlayed { get; private set; }

    public string? LastEffect { get; private set; }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(value, 0f, 1f);
            Backend?.SetMusicVolume(EffectiveMusicVolume);
        }
    }

    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences the music without stopping it (it keeps its place).</summary>
    public bool MusicMuted
    {
        get => _musicMuted;
        set
        {
            _musicMuted = value;
            Backend?.SetMusicVolume(EffectiveMusicVolume);
        }
    }

    public bool EffectsMuted { get; set; }

    public IReadOnlyDictionary<string, AudioClip> Clips => _clips;

    private float EffectiveMusicVolume => _musicMuted ? 0f : _musicVolume;

    public void Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    /// <summary>Registers every sound file in <paramref name="folder"/> under its name; a missing folder adds nothing.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Sound files are read from the asset folder here")]
    public int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var n = 0;
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            if (Extensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
            {
                Register(AudioClip.FromFile(file));
                n++;
            }
        }

        return n;
    }

    public bool TryGetClip(string name, out AudioClip clip) => _clips.TryGetValue(name, out clip!);

    /// <summary>The clip of that name, or a sound made for it in code (then registered).</summary>
    public AudioClip GetOrGenerate(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            clip = SoundSynth.ForName(name);
            _clips[name] = clip;
        }

        return clip;
    }

    /// <summary>Plays an effect by name; false when there is no such clip and none may be made.</summary>
    public bool PlayEffect(string name, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_clips.TryGetValue(name, out var clip))
        {
            if (!GenerateMissingEffects)
            {
                return false;
            }

            clip = GetOrGenerate(name);
        }

        PlayEffect(clip, volume);
        return true;
    }

    public void PlayEffect(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EffectsPlayed++;
        LastEffect = clip.Name;
        if (!EffectsMuted)
        {
            Backend?.PlayEffect(clip, Math.Clamp(volume, 0f, 1f) * _effectsVolume);
        }
    }

    /// <summary>Starts <paramref name="clip"/> looping as the music, replacing what played.</summary>
    public void PlayMusic(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Music = clip;
        IsMusicPlaying = true;
        IsMusicPaused = false;
        Backend?.PlayMusic(clip, EffectiveMusicVolume);
    }

    public void PlayMusic(string name) => PlayMusic(_clips.TryGetValue(name, out var c) ? c : SoundSynth.MusicLoop(name));

    public void PauseMusic()
    {
        if (IsMusicPlaying && !IsMusicPaused)
        {
            IsMusicPaused = true;
            Backend?.PauseMusic();
        }
    }

    /// <summary>Resumes where the music was paused.</summary>
    public void ResumeMusic()
    {
        if (IsMusicPlaying && IsMusicPaused)
        {
            IsMusicPaused = false;
            Backend?.ResumeMusic();
        }
    }

    public void StopMusic()
    {
        IsMusicPlaying = false;
        IsMusicPaused = false;
        Music = null;
        Backend?.StopMusic();
    }

    protected internal override void OnFrameEnd() => Backend?.Update();

    protected internal override void OnPause(bool paused)
    {
        // The application going to the background pauses the music; coming back resumes only what it paused.
        if (paused && IsMusicPlaying && !IsMusicPaused)
        {
            _pausedByApp = true;
            PauseMusic();
        }
        else if (!paused && _pausedByApp)
        {
            _pausedByApp = false;
            ResumeMusic();
        }
    }

    protected internal override void OnQuit() => Backend?.StopMusic();
}
