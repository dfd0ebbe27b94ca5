using Vexmoor.Engine;
using Vexmoor.Engine.Audio;

namespace Vexmoor.GameUtils;

/// <summary>
/// Music and sound effects by name, following the player's settings: one looping music source that pauses while
/// an advertisement plays or the music is switched off, and effects that stay quiet while sound is off.
/// </summary>
public class SoundManager : BaseManager
{
    // Effect names the game plays.
    public const string BUTTON = "button";
    public const string JUMP = "jump";
    public const string LAND = "land";
    public const string COIN = "coin";
    public const string HIT = "hit";
    public const string BREAK = "break";
    public const string DEATH = "death";
    public const string WIN = "win";
    public const string LOSE = "lose";
    public const string COMBO = "combo";
    public const string WHOOSH = "whoosh";
    public const string MUSIC = "music";

    /// <summary>The clip loader; found on this object or below it when left empty.</summary>
    public SoundResourcesManager? soundResources;

    /// <summary>The music started at start-up; empty starts none.</summary>
    public string startMusic = MUSIC;

    private AudioSystem Audio => AudioSystem.Of(Runtime);

    /// <summary>Whether a music source exists (a tune has been started).</summary>
    public bool HasMusicSource => InScene && Audio.IsMusicPlaying;

    public bool IsMusicPaused => HasMusicSource && Audio.IsMusicPaused;

    protected override void OnCreate()
    {
        base.OnCreate();
        soundResources ??= FindInChildren<SoundResourcesManager>(includeInactive: true);
    }

    private Game? _game;

    protected override void OnStart()
    {
        if (startMusic.Length > 0) PlayMusic(startMusic);
        // The level's outcome has its sound; the rest of the set is played by the components that own the moment.
        _game = VxBehaviour.GAME is { IsDestroyed: false } g ? g : null;
        if (_game is not null) _game.onStateChanged += Launch;
    }

    protected override void OnDestroyed()
    {
        if (_game is not null) _game.onStateChanged -= Launch;
        base.OnDestroyed();
    }

    private void Launch(Game.States state)
    {
        switch (state)
        {
            case Game.States.Win: PlayEffect(WIN); break;
            case Game.States.WillLose: PlayEffect(DEATH); break;
            case Game.States.Lose: PlayEffect(LOSE); break;
        }
    }

    private static VxManager? Root => VxManager.instance;

    public bool CanMusic() => (Root?.Config.SoundMusic ?? true) && (Root?.dataManager?.GetSoundMusic() ?? true);

    public bool CanEffect() => (Root?.Config.SoundEffect ?? true) && (Root?.dataManager?.GetSoundEffect() ?? true);

    public void PauseMusic()
    {
        if (HasMusicSource) Audio.PauseMusic();
    }

    public void UnPauseMusic()
    {
        if (HasMusicSource && CanMusic()) Audio.ResumeMusic();
    }

    /// <summary>Resumes the music when it is switched on, pauses it when off.</summary>
    public void CheckStartStopMusic()
    {
        if (!HasMusicSource) return;
        if (Root?.dataManager?.GetSoundMusic() ?? true) Audio.ResumeMusic();
        else Audio.PauseMusic();
    }

    /// <summary>Starts a tune looping; it starts paused when the music is off, so switching it on resumes it.</summary>
    public void PlayMusic(string name)
    {
        AudioClip? clip = soundResources?.GetMusic(name);
        if (clip is null) return;
        Audio.PlayMusic(clip);
        if (!CanMusic()) Audio.PauseMusic();
    }

    /// <summary>Plays an effect by name when sound effects are on.</summary>
    public void PlayEffect(string name, float volume = 1f)
    {
        if (!CanEffect()) return;
        AudioClip? clip = soundResources?.GetEffect(name);
        if (clip is null) return;
        Audio.PlayEffect(clip, volume);
    }

    /// <summary>Shortcut for the game's components: plays an effect through the publisher root, if there is one.</summary>
    public static void Play(string name) => Root?.soundManager?.PlayEffect(name);
}
