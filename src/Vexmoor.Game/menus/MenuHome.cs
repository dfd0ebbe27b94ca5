using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The home screen, shown over the freshly built level: play, back and settings, the side captions, the level
/// label and the pre-level bonus offer.
/// </summary>
public sealed class MenuHome : AMenu
{
    public Button? bPlay;
    public Button? bBack;
    public Button? bSetting;
    public Bonuses? bonuses;
    public SceneObject? teamCopText;
    public SceneObject? teamRiotText;

    /// <summary>The "LEVEL n" label at the top.</summary>
    public Label? levelText;

    public const string LEVEL = "LEVEL";

    private bool _bonusAgain;
    private int _shownLevel = DataManager.DEFAULT_LEVEL;
    private GameUtils.I18nManager? _i18n;

    public bool bonusAgain => _bonusAgain;

    protected override void OnStart()
    {
        bPlay?.OnClick.Add(() => MenuAds.Gate(() => GAME.state = Game.States.Playing));
        bBack?.OnClick.Add(() => MenuAds.Gate(() => GAME.RedirectToChooseTeam()));
        bSetting?.OnClick.Add(MenuAds.ShowSettings);
        // The label is built from a word and a number, so a language switch redraws it here.
        _i18n = GameUtils.VxManager.instance?.i18nManager;
        if (_i18n is not null) _i18n.onChange += ShowLevel;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_i18n is not null) _i18n.onChange -= ShowLevel;
        _i18n = null;
    }

    private void ShowLevel()
    {
        if (levelText is not null) levelText.Text = GAME.dailyLevel is null ? LevelCaption(_shownLevel) : DailyCaption();
    }

    public override void Display()
    {
        base.Display();
        MenuMotion.Enter(this);
    }

    /// <summary>Prepares the screen after each build of level <paramref name="level"/>: either hands the last bonuses on or makes an offer.</summary>
    public void Init(int level)
    {
        Game.Bonus first = Game.Bonus.None, second = Game.Bonus.None;
        _shownLevel = level;
        ShowLevel();
        if (level == DataManager.DEFAULT_LEVEL || (!_bonusAgain && GAME.HasBonus(ref first, ref second)))
        {
            // No offer: the bonuses of the last run (if any) are handed on once more, without an advertisement.
            _bonusAgain = true;
            if (bonuses is not null)
            {
                bonuses.Reset();
                bonuses.ActivateLastBonus(first);
                bonuses.ActivateLastBonus(second);
                bonuses.Hide();
            }
            bPlay?.Object.SetActive(true);
        }
        else
        {
            bonuses?.Object.SetActive(true);
            _bonusAgain = false;
            bonuses?.Reset();
            bonuses?.Activate();
        }
    }

    public static string DailyCaption() => GameUtils.VxManager.instance?.i18nManager?.GetString(DailyButton.DAILY) ?? DailyButton.DAILY;

    /// <summary>"LEVEL n" in the player's language.</summary>
    public static string LevelCaption(int level) =>
        (GameUtils.VxManager.instance?.i18nManager?.GetString(LEVEL) ?? LEVEL) + " " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
