using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.Tweening;
using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// The game's phase. Assigning a state stores it, tells the subscribers, then runs that state's entry steps
/// (screens, level build, publisher reports, level counter). Also keeps the bonuses granted for the next run and
/// answers the A/B questions.
/// </summary>
public sealed class Game : VxBehaviour
{
    public enum States
    {
        None = 0,
        ChooseTeam = 1,
        Home = 2,
        Playing = 3,
        WillLose = 4,
        Lose = 5,
        Win = 6,
    }

    public enum Bonus
    {
        None = 0,
        Armor = 1,
        Roller = 2,
        NoTrap = 3,
        SlowCops = 4,
        LessCops = 5,
        Giant = 6,
        DeltaPlane = 7,
        Count = 8,
    }

    public const float WILL_LOSE_DELAY = 1.5f;
    public const float WIN_FIELD_OF_VIEW = 50f;
    public const float WIN_ZOOM_DURATION = 1f;
    public const string TRASH = "Trash";

    public AMenu? menuChooseTeam;
    public AMenu? menuHome;
    public AMenu? menuGame;
    public AMenu? menuLose;
    public AMenu? menuWin;
    public DirectionalLight? light;
    public SceneObject? decors;
    public CoinsDisplay? coinUI;
    public bool videoMode;

    /// <summary>Container of this level's transient clones; replaced on every level build.</summary>
    public SceneObject? trash;

    /// <summary>The current level instance.</summary>
    public Map? map;

    /// <summary>Number (from 1) of the level built on the last entry into Home.</summary>
    public int levelNumber { get; private set; } = DataManager.DEFAULT_LEVEL;

    /// <summary>The daily level while a daily run is on: played instead of the stored level, and a win leaves the
    /// stored level number alone.</summary>
    public ResourcesManager.MapList? dailyLevel;

    private readonly bool[] _bonuses = new bool[(int)Bonus.Count];
    private States _state = States.None;
    private LevelRunScope _run = new(0);
    private AdsManager? _ads;
    private LevelRunScope? _pausedRun;
    private float _pausedScale = 1f;

    /// <summary>The level being played: what its moments start ends with it.</summary>
    public LevelRunScope run => _run;

    public event Action<States>? onStateChanged;

    /// <summary>After each build of a level (on every entry into Home, and when DAILY swaps the level Home shows).</summary>
    public event Action? onLevelBuilt;

    public States state
    {
        get => _state;
        set
        {
            if (value == _state) return;
            if (value is States.WillLose or States.Lose or States.Win && !_run.TryEnd(value)) return;
            // Leaving the level: nothing it started may act on the home screen or the next level.
            if (value is States.Home or States.ChooseTeam) _run.Close();
            _state = value;
            // The delegate is a snapshot: handlers added or removed by a subscriber wait for the next change.
            onStateChanged?.Invoke(value);
            Enter(value);
        }
    }

    public bool AbCoins() => false;

    public bool AbChooseTeam() => false;

    public bool AbComboWithGaugeEffect() => false;

    public bool AbVibration() => false;

    public bool AbInGameAds() => IsSample("in-game-ads");

    public bool AbNoCamOffset() => IsSample("no-cam-offset");

    public bool AbHarder() => IsSample("harder");

    public bool AbFakeMultiplayer() => IsSample("fake-multiplayer");

    protected override void OnCreate()
    {
        base.OnCreate();
        SetVisualSettings();
    }

    protected override void OnStart()
    {
        if (services?.publisher?.adsManager is { } ads)
        {
            _ads = ads;
            ads.onFullScreen += PauseUnderAdvertisement;
        }
        RedirectToChooseTeam();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_ads is not null) _ads.onFullScreen -= PauseUnderAdvertisement;
        _ads = null;
    }

    /// <summary>
    /// A full-screen advertisement covers the game as on a phone: play stops under it and goes on at the pace it
    /// had once it closes, unless the level was left meanwhile (the next one keeps its own pace).
    /// </summary>
    private void PauseUnderAdvertisement(bool open)
    {
        if (open)
        {
            if (_pausedRun is not null) return;
            _pausedRun = _run;
            _pausedScale = Time.TimeScale;
            Time.TimeScale = 0f;
            return;
        }
        if (_pausedRun is null) return;
        if (!_pausedRun.IsClosed) Time.TimeScale = _pausedScale;
        _pausedRun = null;
    }

    /// <summary>Goes back to the home screen; the side-choice screen itself is never entered from here.</summary>
    public void RedirectToChooseTeam() => state = States.Home;

    /// <summary>Wins the level being played; from any other state (a death, an ending, the home screen) it does nothing.</summary>
    public void Win()
    {
        if (_state != States.Playing)
        {
            _run.Refuse(States.Win);
            return;
        }
        SceneObject? effect = RESOURCESMANAGER.GetTemplate(ResourcesManager.WIN_EFFECT);
        if (effect is not null)
            EffectPool.Play(Runtime, effect, PLAYER.Transform.Position, System.Numerics.Quaternion.Identity, trash);
        state = States.Win;
        ZoomInOnWin();
    }

    /// <summary>Loses the level being played or the death already under way; from any other state it does nothing.</summary>
    public void Lose()
    {
        if (_state is States.Playing or States.WillLose) state = States.Lose;
        else _run.Refuse(States.Lose);
    }

    public bool GetBonus(Bonus bonus) => _bonuses[(int)bonus];

    public void SetBonus(Bonus bonus) => _bonuses[(int)bonus] = true;

    public void ResetBonuses() => Array.Clear(_bonuses);

    /// <summary>The first two granted bonuses in enumeration order; the caller passes both as None.</summary>
    public bool HasBonus(ref Bonus first, ref Bonus second)
    {
        for (int i = 0; i < (int)Bonus.Count; i++)
        {
            if (!_bonuses[i]) continue;
            if (first != Bonus.None)
            {
                second = (Bonus)i;
                return true;
            }
            first = (Bonus)i;
        }
        return first != Bonus.None;
    }

    public void HideAllMenus()
    {
        menuChooseTeam?.Hide();
        menuHome?.Hide();
        menuGame?.Hide();
        menuLose?.Hide();
        menuWin?.Hide();
    }

    /// <summary>Destroys the old level and its transient clones and opens a fresh container.</summary>
    public void ResetTrash()
    {
        if (trash is not null) Runtime.DestroyImmediate(trash);
        if (map is not null) Runtime.DestroyImmediate(map.Object);
        map = null;
        trash = Object.AddChildObject(TRASH);
    }

    /// <summary>Builds level number <paramref name="number"/> under the game's object.</summary>
    public void Reset(int number)
    {
        _run.Close();
        ResetTrash();
        _run = new LevelRunScope(DATAMANAGER.GetLevel());
        PLAYER.Object.SetActive(true);
        ResourcesManager.MapList entry = dailyLevel ?? RESOURCESMANAGER.GetMap(number);
        Map template = entry.map!;

        SceneObject? chosen = null;
        if (!string.IsNullOrEmpty(template.decorsName) && decors is not null)
        {
            chosen = decors.GetChildObjectByName(template.decorsName, assert: true);
            if (chosen is not null)
            {
                chosen.SetActive(true);
                BuildNavigation(chosen);
            }
        }
        if (decors is not null)
        {
            for (int i = 0; i < decors.Transform.ChildCount; i++)
            {
                SceneObject d = decors.Transform.GetChild(i).Object;
                if (d != chosen) d.SetActive(false);
            }
        }

        SceneObject level = Runtime.Clone(template.Object, Transform);
        map = level.Get<Map>();
        map?.SetSide(entry.isCop);

        PLAYER.character?.Reset();
        Get<PanController>()?.Reset();
        // The built level knows its side; the template may not.
        CAM.Reset((map ?? template).GetCameraOffset());
        CAM.Follow(PLAYER.Transform);
        menuGame?.FindInChildren<TapMarker>(includeInactive: true)?.Released();
        BuildNavigation(level);
        menuGame?.FindInChildren<ComboMeter>(includeInactive: true)?.Reset();
        onLevelBuilt?.Invoke();
    }

    /// <summary>Sizes the HUD for the level about to be played.</summary>
    public void ResetPlaying()
    {
        float n = Map.aIAmount;
        menuGame?.FindInChildren<UIArrows>(includeInactive: true)?.Reset();
        KillCounter? killCounter = menuGame?.FindInChildren<KillCounter>(includeInactive: true);
        if (killCounter is null) return;
        killCounter.SetEnemies((int)MathF.Floor(n * 75f / 100f));
        killCounter.SetMapSetting((int)MathF.Ceiling(n * 25f / 100f));
        killCounter.Reset();
        killCounter.Object.SetActive(map is { isCop: true });
    }

    /// <summary>Post-processed look without shadows in video mode, hard shadows otherwise.</summary>
    public void SetVisualSettings()
    {
        if (CAM is { } cam)
        {
            foreach (PostProcessLayer layer in cam.FindAllInChildren<PostProcessLayer>(includeInactive: true)) layer.Enabled = videoMode;
            foreach (PostProcessVolume volume in cam.FindAllInChildren<PostProcessVolume>(includeInactive: true)) volume.Enabled = videoMode;
        }
        RenderWorld.Of(Runtime).ShadowQuality = videoMode ? ShadowQuality.Disable : ShadowQuality.HardOnly;
        if (light is not null) light.Shadows = videoMode ? LightShadows.None : LightShadows.Hard;
    }

    private void Enter(States s)
    {
        switch (s)
        {
            case States.ChooseTeam:
                HideAllMenus();
                menuChooseTeam?.Display();
                ResetTrash();
                if (decors is not null)
                {
                    for (int i = 0; i < decors.Transform.ChildCount; i++) decors.Transform.GetChild(i).Object.SetActive(false);
                }
                PLAYER.Object.SetActive(false);
                break;
            case States.Home:
                HideAllMenus();
                menuHome?.Display();
                // Read once per entry into Home; the run, its screens and its reports use this number.
                levelNumber = DATAMANAGER.GetLevel();
                Reset(levelNumber);
                menuHome?.Get<MenuHome>()?.Init(levelNumber);
                break;
            case States.Playing:
                VxManager.instance?.OnGameStarted(levelNumber);
                HideAllMenus();
                menuGame?.Display();
                ResetPlaying();
                break;
            case States.WillLose:
                HideAllMenus();
                InvokeCallback(WILL_LOSE_DELAY, _run.Bind(() => state = States.Lose), false);
                break;
            case States.Lose:
                VxManager.instance?.OnGameFinished(false, levelNumber);
                HideAllMenus();
                menuLose?.Display();
                break;
            case States.Win:
                // Reported before the counter moves on, so the report names the level just won.
                VxManager.instance?.OnGameFinished(true, levelNumber);
                HideAllMenus();
                menuWin?.Display();
                if (dailyLevel is null) DATAMANAGER.NextLevel();
                break;
        }
    }

    private static void BuildNavigation(SceneObject root)
    {
        foreach (LevelNavigation surface in root.FindAllInChildren<LevelNavigation>())
            if (!surface.HasNavigationData) surface.BuildNavigationData();
    }

    private static bool IsSample(string name) =>
        VxManager.instance?.abTestingManager?.IsPlayerSample(name, false) ?? false;

    private void ZoomInOnWin()
    {
        if (CAM?.vxCamera is not { } lens) return;
        _run.Own(Tweens.To(lens, static c => c.FieldOfView, static (c, v) => c.FieldOfView = v, WIN_FIELD_OF_VIEW, WIN_ZOOM_DURATION).SetEase(Ease.Linear));
    }
}
