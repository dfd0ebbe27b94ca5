using System.Globalization;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The win screen: what the win gave (the stage's levels as steps, the won ones ticked, the next one open and
/// named), and next, which goes home to build the next level.
/// </summary>
public sealed class MenuWin : AMenu
{
    /// <summary>Levels shown as one stage of steps.</summary>
    public const int STAGE_LENGTH = 5;

    public const string UNLOCKED = "UNLOCKED";
    public const string BEST_TIME = "BEST TIME";

    public static readonly Color Won = UiFactory.Look.PrimaryGreen;
    public static readonly Color Open = Color.FromHex("#FFC93C");
    public static readonly Color Ahead = Color.FromHex("#D5D9E0");

    public Button? bNext;
    public Image[] steps = [];
    public Label? unlocked;

    /// <summary>Home's DAILY button: a won daily run unlocks nothing, so the card shows the day's best time instead.</summary>
    public DailyButton? daily;

    private System.Numerics.Vector2? _captionUnderSteps;

    protected override void OnStart() => bNext?.OnClick.Add(() => MenuAds.Gate(() => GAME.RedirectToChooseTeam()));

    public override void Display()
    {
        base.Display();
        if (GAME.dailyLevel is not null && daily?.BestToday is { } best) ShowDailyBest(best);
        // Shown before the stored level moves on: the stored one is the level just won.
        else ShowProgress(DATAMANAGER.GetLevel());
        MenuMotion.Enter(this);
    }

    /// <summary>Steps of the stage holding <paramref name="won"/>, and the name of the level it opened.</summary>
    public void ShowProgress(int won)
    {
        int first = ((won - 1) / STAGE_LENGTH * STAGE_LENGTH) + 1;
        for (int i = 0; i < steps.Length; i++)
        {
            int level = first + i;
            steps[i].Object.SetActive(true);
            steps[i].Color = level <= won ? Won : level == won + 1 ? Open : Ahead;
            if (steps[i].Transform.ChildCount > 0) steps[i].Transform.GetChild(0).Object.SetActive(level <= won);
        }
        if (unlocked is not null) unlocked.Text = StepCaption(won + 1);
        PlaceCaption(alone: false);
    }

    /// <summary>The daily's card: no steps, the day's best time.</summary>
    public void ShowDailyBest(float seconds)
    {
        foreach (Image step in steps) step.Object.SetActive(false);
        if (unlocked is not null) unlocked.Text = BestCaption(seconds);
        PlaceCaption(alone: true);
    }

    // Under the steps, or alone in the middle of the card.
    private void PlaceCaption(bool alone)
    {
        if (unlocked?.Get<RectTransform>() is not { } box) return;
        _captionUnderSteps ??= box.AnchoredPosition;
        box.AnchoredPosition = alone ? System.Numerics.Vector2.Zero : _captionUnderSteps.Value;
    }

    /// <summary>"BEST TIME 0:42" in the player's language; seconds round down, as a stopwatch shows them.</summary>
    public static string BestCaption(float seconds)
    {
        string word = GameUtils.VxManager.instance?.i18nManager?.GetString(BEST_TIME) ?? BEST_TIME;
        int whole = (int)MathF.Floor(MathF.Max(seconds, 0f));
        return word + " " + (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>"LEVEL 4 UNLOCKED" in the player's language.</summary>
    public static string StepCaption(int level)
    {
        GameUtils.I18nManager? i18n = GameUtils.VxManager.instance?.i18nManager;
        string levelWord = i18n?.GetString(MenuHome.LEVEL) ?? MenuHome.LEVEL;
        string unlockedWord = i18n?.GetString(UNLOCKED) ?? UNLOCKED;
        return levelWord + " " + level.ToString(CultureInfo.InvariantCulture) + " " + unlockedWord;
    }
}
