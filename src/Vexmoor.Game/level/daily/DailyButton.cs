using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The DAILY button on Home: starts preparing today's level the frame after Home shows, spins until it is ready, and then
/// puts the daily level on Home in place of the stored one (pressed again, it puts the stored one back). A won
/// daily run keeps the day's best time and hands Home back to the main sequence.
/// </summary>
public sealed class DailyButton : VxBehaviour
{
    public const string DAILY = "DAILY";
    private const float SPIN = 360f;

    /// <summary>Where the level comes from; without it (headless runs, tests) the button stays away.</summary>
    public DailyLevels? levels;
    public Button? button;
    public Transform? spinner;

    /// <summary>The word's box, and how much of it the spinner takes on its left while it turns.</summary>
    public RectTransform? word;
    public float spinnerRoom;

    private System.Numerics.Vector2? _wordBox;

    private ResourcesManager.MapList? _level;
    private DateOnly _levelDate;
    private double _startedAt = -1;
    private bool _won;

    protected override void OnStart()
    {
        if (levels is null)
        {
            Object.SetActive(false);
            return;
        }
        button?.OnClick.Add(() => MenuAds.Gate(Toggle));
        GAME.onStateChanged += Follow;
        PrepareAfterThisFrame();
    }

    protected override void OnEnable() => PrepareAfterThisFrame();

    // The maker's threads would compete with Home's first frame, which the player waits for; one frame later
    // nobody waits, and the spinner shows until the level is ready.
    private void PrepareAfterThisFrame()
    {
        if (levels is not null) After(0f, () => levels?.Prepare(), realTime: true);
    }

    protected override void OnFrame()
    {
        if (levels is null) return;
        bool ready = levels.IsReady;
        if (button is not null) button.Interactable = ready;
        bool spinning = !ready && !levels.Failed;
        PlaceWord(spinning);
        if (spinner is null) return;
        spinner.Object.SetActive(spinning);
        spinner.LocalRotation = Engine.Rotations.Euler(0f, 0f, -(float)(Time.RealTime * SPIN % 360.0));
    }

    private void PlaceWord(bool spinning)
    {
        if (word is null) return;
        System.Numerics.Vector2 box = _wordBox ??= word.SizeDelta;
        float room = spinning ? spinnerRoom : 0f;
        word.SizeDelta = box with { X = box.X - room };
        word.AnchoredPosition = new System.Numerics.Vector2(room / 2f, 0f);
    }

    /// <summary>The best won time on that day's level in seconds, or null before a win.</summary>
    public static float? BestTime(DataManager data, DateOnly date) =>
        data.GetFloat(DailyLevel.BestTimeKey(date), -1f) is var t and >= 0f ? t : null;

    /// <summary>The best won time on the day's level on Home, or null before a win.</summary>
    public float? BestToday => BestTime(DATAMANAGER, _levelDate);

    private void Toggle()
    {
        if (GAME.dailyLevel is not null) GAME.dailyLevel = null;
        else if (levels is { Level: { } level }) GAME.dailyLevel = Entry(level, levels.Date);
        else return;
        GAME.Reset(GAME.levelNumber);
        GAME.menuHome?.Get<MenuHome>()?.Init(GAME.levelNumber);
    }

    private ResourcesManager.MapList Entry(LevelData level, DateOnly date)
    {
        if (_level is null || _levelDate != date)
        {
            _level = new ResourcesManager.MapList { map = LevelBuilder.Build(level), isCop = level.IsCop };
            _levelDate = date;
        }
        return _level;
    }

    // Runs before the state machine enters the state: a won daily is let go before Home builds its level.
    private void Follow(Game.States state)
    {
        if (GAME.dailyLevel is null) return;
        switch (state)
        {
            case Game.States.Playing:
                _startedAt = Time.GameTime;
                _won = false;
                break;
            case Game.States.Win when _startedAt >= 0:
                float seconds = (float)(Time.GameTime - _startedAt);
                string key = DailyLevel.BestTimeKey(_levelDate);
                if (BestTime(DATAMANAGER, _levelDate) is not { } best || seconds < best) DATAMANAGER.SetFloat(key, seconds);
                _won = true;
                break;
            case Game.States.Home when _won:
                GAME.dailyLevel = null;
                _won = false;
                break;
        }
    }
}
