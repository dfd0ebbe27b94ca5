/*
 * Checks the sounds the game generates and the way it plays them. The bank is tested directly, by
 * comparing its files with the packaged ones and by measuring samples. Playback tests start a
 * PublisherWorld and read the audio system's counters and flags, since nothing can be heard. A
 * second class changes the state of a built game scene and checks which effect follows.
 */
using Vexmoor.Engine;
using Vexmoor.Engine.Audio;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Publisher.Ads;

namespace Vexmoor.Tests.Publisher.Sound;

[Collection(Support.DeviceFacts.Name)]
public sealed class SoundTests
{
    [Fact]
    public void ThePackagedSoundsAreTheGeneratedOnes()
    {
        string root = Vexmoor.Engine.Resources.AssetLibrary.Default.Root;
        // The random part of the name keeps runs at the same time apart; the finally block removes
        // the folder even when a check fails.
        var fresh = Path.Combine(Path.GetTempPath(), "vexmoor-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            List<string> made = SoundBank.WriteAssets(fresh);
            Assert.Equal(SoundBank.EffectNames.Length + SoundBank.MusicNames.Length, made.Count);
            // Set to rewrite the packaged files after changing a sound.
            if (Environment.GetEnvironmentVariable("VEXMOOR_WRITE_SOUNDS") == "1") SoundBank.WriteAssets(root);
            foreach (string file in made)
            {
                string packaged = Path.Combine(root, Path.GetRelativePath(fresh, file));
                Assert.True(File.Exists(packaged), "missing " + packaged);
                // Byte for byte, so generation must give the same output on every run; any change
                // to a sound makes its packaged file stale.
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(packaged)), "stale " + packaged);
            }
        }
        finally
        {
            Directory.Delete(fresh, recursive: true);
        }
    }

    [Fact]
    public void EveryEffectIsAudibleShortAndDistinct()
    {
        var seen = new HashSet<string>();
        foreach (string name in SoundBank.EffectNames)
        {
            AudioClip clip = SoundBank.Effect(name)!;
            float peak = clip.Samples!.Max(MathF.Abs);
            // The peak is the largest absolute sample: the lower bound rejects near silence, the
            // upper one samples beyond full scale.
            Assert.InRange(peak, 0.2f, 1f);
            Assert.InRange(clip.Length, 0.05f, 1.2f);
            // Only identical WAV bytes count as a repeat; two effects that merely sound alike
            // pass.
            Assert.True(seen.Add(Convert.ToBase64String(SoundSynth.ToWav(clip))), name + " sounds like another effect");
        }
        AudioClip music = SoundBank.Music(SoundManager.MUSIC)!;
        Assert.InRange(music.Length, 10f, 30f);
        // The loop's ends meet quietly, so the restart does not click.
        Assert.InRange(MathF.Abs(music.Samples![0]) + MathF.Abs(music.Samples[^1]), 0f, 0.01f);
    }

    [Fact]
    public void TheLoaderTablesTheFoldersAndTheManagerPlaysByName()
    {
        using var w = new PublisherWorld();
        SoundResourcesManager res = w.Sound.soundResources!;
        Assert.Equal(SoundBank.EffectNames.Order(), res.effects.Keys.Order());
        Assert.Equal([SoundManager.MUSIC], res.musics.Keys);
        Assert.All(res.effects.Values, c => Assert.EndsWith(".wav", c.FilePath, StringComparison.Ordinal));

        AudioSystem audio = AudioSystem.Of(w.World.Runtime);
        Assert.True(audio.IsMusicPlaying);
        Assert.Equal(SoundManager.MUSIC, audio.Music!.Name);
        // Effects are counted from here, so any played during start-up do not disturb the result.
        int before = audio.EffectsPlayed;
        w.Sound.PlayEffect(SoundManager.COIN);
        Assert.Equal(before + 1, audio.EffectsPlayed);
        Assert.Equal(SoundManager.COIN, audio.LastEffect);

        using var log = Log.Capture();
        // An unknown name must not throw: it logs an error and leaves the count where it was.
        w.Sound.PlayEffect("nope");
        Assert.Equal(before + 1, audio.EffectsPlayed);
        Assert.Contains("[SOUNDMANAGER] EFFECT NOT FOUND nope", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void EffectsStayQuietWhileSoundIsOffAndMusicStartsPausedWhenOff()
    {
        // Both switches are stored as 0 before Start, so the music has to begin paused instead of
        // being paused later.
        using var w = new PublisherWorld(start: false);
        w.World.Store.SetInt("SOUNDEFFECT1", 0);
        w.World.Store.SetInt("SOUNDMUSIC1", 0);
        w.Start();
        AudioSystem audio = AudioSystem.Of(w.World.Runtime);
        int before = audio.EffectsPlayed;
        w.Sound.PlayEffect(SoundManager.JUMP);
        Assert.Equal(before, audio.EffectsPlayed);

        Assert.True(audio.IsMusicPaused);
        // An advertisement closing does not bring back music the player switched off.
        w.Sound.UnPauseMusic();
        Assert.True(audio.IsMusicPaused);
        w.Data.ToggleSoundMusic();
        // Brings playback in line with the setting just toggled. UnPauseMusic above obeys the same
        // setting, which is why it had no effect while music was off.
        w.Sound.CheckStartStopMusic();
        Assert.False(audio.IsMusicPaused);
    }

    [Fact]
    public void TheMusicPausesWhileARewardedPlaysAndComesBackAfter()
    {
        using var w = new PublisherWorld();
        AudioSystem audio = AudioSystem.Of(w.World.Runtime);
        w.AdsManager.ShowRewarded(_ => { });
        Assert.True(audio.IsMusicPaused);
        // Lets the advertisement run for a while; the music may return only after the overlay is
        // closed.
        w.Step(10);
        w.Overlay.Close();
        w.Step();
        Assert.False(audio.IsMusicPaused);
    }
}

public sealed class OutcomeSoundTests
{
    [Theory]
    [InlineData(States.Win, SoundManager.WIN)]
    [InlineData(States.WillLose, SoundManager.DEATH)]
    [InlineData(States.Lose, SoundManager.LOSE)]
    public void TheLevelsOutcomeHasItsSound(States state, string effect)
    {
        using var world = new Support.TestWorld();
        var scene = Support.GameScene.Build(world);
        // The sound objects must be in the scene before it starts, as they are set up along with
        // it.
        PublisherLayout.AddSound(scene.Roots[0].Transform);
        scene.Start();
        world.Step(2);
        // The game is put into Playing and stepped before the count is taken, so the outcome is a
        // change out of play and earlier effects are left out.
        scene.Game.state = States.Playing;
        world.Step();
        AudioSystem audio = AudioSystem.Of(world.Runtime);
        int before = audio.EffectsPlayed;

        // No step follows, so the effect must play during the assignment itself, and exactly once.
        scene.Game.state = state;
        Assert.Equal(before + 1, audio.EffectsPlayed);
        Assert.Equal(effect, audio.LastEffect);
    }
}
