using Vexmoor.Engine.Storage;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Core;

public sealed class ProgressStoreTests
{
    private sealed class OtherStore(string prefix, int version) : ADataManager(prefix, version)
    {
        public OtherStore() : this("", 1) { }
    }

    [Fact]
    public void AFreshInstallReadsTheDefaults()
    {
        using var world = new TestWorld();
        var data = new DataManager();
        Assert.Equal((1, 0, "Player", -1), (data.GetLevel(), data.GetCoin(), data.GetPseudo(), data.GetNumCharacter()));
        Assert.Empty(world.Store.Keys);
    }

    [Fact]
    public void ProgressIsStoredUnderVersionedKeysAndSurvivesARestart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vexmoor-progress-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var world = new TestWorld(folder))
            {
                var data = new DataManager();
                data.NextLevel();
                data.NextLevel();
                data.SetCoin(12);
                data.AddCoin();
                data.SetPseudo("Rook");
                data.SetNumCharacter(3);
                data.UnlockNumCharacter(3);
                data.ForceSave();
            }

            // A store opened on the same file, as after a restart.
            using var reopened = new PreferenceStore(Path.Combine(folder, "prefs.json"));
            Assert.Equal(["COIN1", "LEVEL1", "NUMCHARACTER1", "NUMCHARACTER31", "PSEUDO1"], reopened.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(3, reopened.GetInt("LEVEL1"));
            Assert.Equal(13, reopened.GetInt("COIN1"));
            Assert.Equal("Rook", reopened.GetString("PSEUDO1"));
            Assert.Equal(3, reopened.GetInt("NUMCHARACTER1"));
            Assert.Equal(1, reopened.GetInt("NUMCHARACTER31"));

            var runtime = new Engine.Runtime { Preferences = reopened };
            using IDisposable _ = runtime.MakeCurrent();
            var again = new DataManager();
            Assert.Equal((3, 13, "Rook", 3, true), (again.GetLevel(), again.GetCoin(), again.GetPseudo(), again.GetNumCharacter(), again.IsUnlockNumCharacter(3)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ProgressMadeInPlayReachesTheFileWhenTheGameQuits()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vexmoor-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var world = new TestWorld(folder))
            {
                GameScene scene = GameScene.Build(world).Start();
                scene.Game.state = States.Playing;
                scene.Game.Win();
                scene.Data.AddCoin();
                world.Runtime.Quit();
                // Read the file itself: the running store must not be what answers.
                using var onDisk = new PreferenceStore(world.PrefsPath);
                Assert.Equal(2, onDisk.GetInt("LEVEL1"));
                Assert.Equal(1, onDisk.GetInt("COIN1"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void LevelAndCoinEdges()
    {
        using var world = new TestWorld();
        var data = new DataManager();
        Assert.Equal(1, data.PrevLevel());
        Assert.Equal(1, data.GetLevel());
        data.SetCoin(3);
        data.RemoveCoin(5);
        Assert.Equal(-2, data.GetCoin());
    }

    [Fact]
    public void CharacterZeroIsAlwaysUnlockedOthersOnlyOnceUnlocked()
    {
        using var world = new TestWorld();
        var data = new DataManager();
        Assert.True(data.IsUnlockNumCharacter(0));
        Assert.False(data.IsUnlockNumCharacter(2));
        data.UnlockNumCharacter(2);
        Assert.True(data.IsUnlockNumCharacter(2));
        Assert.Equal(1, world.Store.GetInt("NUMCHARACTER01"));
    }

    [Fact]
    public void StoresWithAnotherPrefixOrVersionNeverSeeEachOthersKeys()
    {
        using var world = new TestWorld();
        var v1 = new OtherStore("", 1);
        var v2 = new OtherStore("", 2);
        var prefixed = new OtherStore("VX_", 1);
        v1.SetInt("LEVEL", 5);
        v1.SetBool("FLAG", true);

        Assert.Equal("VX_LEVEL1", prefixed.GetKey("LEVEL"));
        Assert.Equal(1, v2.GetInt("LEVEL", 1));
        Assert.False(prefixed.HasKey("LEVEL"));
        Assert.Equal(1, world.Store.GetInt("FLAG1"));
        Assert.True(v1.GetBool("FLAG", false));
        Assert.False(v2.GetBool("FLAG", false));
    }

    [Fact]
    public void EveryCoinChangeRefreshesTheDisplay()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start(firstFrame: false);
        Engine.UI.Label shown = scene.Coins.text!;
        scene.Data.SetCoin(7);

        scene.Data.AddCoin();
        Assert.Equal("8", shown.Text);
        scene.Data.SetCoin(4);
        Assert.Equal("4", shown.Text);
        scene.Data.RemoveCoin(1);
        Assert.Equal("3", shown.Text);
    }

    [Fact]
    public void DeleteAllNeedsToBeForced()
    {
        using var world = new TestWorld();
        var data = new DataManager();
        data.SetCoin(9);
        world.Store.SetInt(GameUtils.VxManager.PLAYER_LAUNCH_COUNT, 1);
        data.DeleteAll(false);
        Assert.Equal(9, data.GetCoin());
        data.DeleteAll(true);
        Assert.Empty(world.Store.Keys);
    }
}
