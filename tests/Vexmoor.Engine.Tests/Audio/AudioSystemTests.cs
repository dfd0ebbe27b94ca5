using Vexmoor.Engine.Audio;
using Vexmoor.Engine.Hosting;

namespace Vexmoor.Engine.Tests.Audio;

public sealed class AudioSystemTests
{
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = [];

        public bool IsAvailable => true;

        public void PlayEffect(AudioClip clip, float volume) => Calls.Add($"effect {clip.Name} {volume:0.##}");

        public void PlayMusic(AudioClip clip, float volume) => Calls.Add($"music {clip.Name} {volume:0.##}");

        public void SetMusicVolume(float volume) => Calls.Add($"volume {volume:0.##}");

        public void PauseMusic() => Calls.Add("pause");

        public void ResumeMusic() => Calls.Add("resume");

        public void StopMusic() => Calls.Add("stop");

        public void Update()
        {
        }
    }

    private static (HeadlessHost Host, AudioSystem Audio, RecordingBackend Backend) Make()
    {
        var host = new HeadlessHost();
        var audio = AudioSystem.Of(host.Runtime);
        var backend = new RecordingBackend();
        audio.Backend = backend;
        return (host, audio, backend);
    }

    [Fact]
    public void Effects_play_by_name_at_the_effects_volume_and_missing_ones_are_made_or_refused()
    {
        var (_, audio, backend) = Make();
        audio.Register(AudioClip.FromSamples("Coin", new float[100]));
        audio.EffectsVolume = 0.5f;
        Assert.True(audio.PlayEffect("Coin", 0.8f));
        Assert.True(audio.PlayEffect("Jump"));
        audio.GenerateMissingEffects = false;
        Assert.False(audio.PlayEffect("Nope"));
        audio.EffectsMuted = true;
        Assert.True(audio.PlayEffect("Coin"));
        Assert.Equal(["effect Coin 0.4", "effect Jump 0.5"], backend.Calls);
        Assert.Equal(3, audio.EffectsPlayed);
    }

    [Fact]
    public void Generated_stand_ins_are_the_same_from_run_to_run()
    {
        var a = SoundSynth.ForName("Explosion");
        var b = SoundSynth.ForName("Explosion");
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, SoundSynth.ForName("Click").Samples);
        Assert.InRange(a.Length, 0.05f, 0.5f);
    }

    [Fact]
    public void Music_pauses_and_resumes_where_it_was_and_muting_keeps_it_running()
    {
        var (_, audio, backend) = Make();
        audio.PlayMusic(SoundSynth.MusicLoop("Theme", 1));
        audio.PauseMusic();
        audio.PauseMusic();
        audio.ResumeMusic();
        audio.MusicMuted = true;
        audio.MusicVolume = 0.3f;
        audio.MusicMuted = false;
        Assert.Equal(["music Theme 1", "pause", "resume", "volume 0", "volume 0", "volume 0.3"], backend.Calls);
        Assert.True(audio.IsMusicPlaying);
    }

    [Fact]
    public void Going_to_the_background_pauses_music_and_coming_back_resumes_only_what_it_paused()
    {
        var (host, audio, backend) = Make();
        audio.PlayMusic("Theme");
        audio.PauseMusic();
        host.Runtime.Pause(true);
        host.Runtime.Pause(false);
        Assert.True(audio.IsMusicPaused);

        audio.ResumeMusic();
        host.Runtime.Pause(true);
        Assert.True(audio.IsMusicPaused);
        host.Runtime.Pause(false);
        Assert.False(audio.IsMusicPaused);
        Assert.Equal(["music Theme 1", "pause", "resume", "pause", "resume"], backend.Calls);
    }

    [Theory]
    // what the music was doing before a backend was attached, what the backend is told on attaching
    [InlineData("playing", new[] { "music Theme 0.5" })]
    [InlineData("paused", new[] { "music Theme 0.5", "pause" })]
    [InlineData("stopped", new string[0])]
    public void A_backend_attached_late_plays_the_music_already_chosen(string before, string[] told)
    {
        var audio = AudioSystem.Of(new HeadlessHost().Runtime);
        audio.MusicVolume = 0.5f;
        audio.PlayMusic(SoundSynth.MusicLoop("Theme", 1));
        if (before == "paused") audio.PauseMusic();
        if (before == "stopped") audio.StopMusic();

        var backend = new RecordingBackend();
        audio.Backend = backend;

        Assert.Equal(told, backend.Calls);
    }

    [Fact]
    public void Without_a_backend_everything_is_accepted_silently()
    {
        var host = new HeadlessHost();
        var audio = AudioSystem.Of(host.Runtime);
        audio.PlayMusic("Theme");
        Assert.True(audio.PlayEffect("Hit"));
        host.Step(3);
        Assert.True(audio.IsMusicPlaying);
    }

    [Fact]
    public void Wav_bytes_have_a_valid_header()
    {
        var wav = SoundSynth.ToWav(AudioClip.FromSamples("x", [0f, 1f, -1f], 22050));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(wav, 46));
    }
}
