using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>
/// The consent dialog: three pages on a canvas of their own, two switches (analytics, personalised
/// advertisements) and the partners' privacy links. The player leaves it only by accepting, on page 1 or 2
/// (everything) or on page 3 (the switches as set); the caller's action then runs once.
/// </summary>
public class GdprManager : BaseManager
{
    public const string GAME_PLACEHOLDER = "[GAME]";
    public const int SORTING_ORDER = 950;

    public Canvas? canvas;
    public Button? pfBPrivacy;
    public SceneObject? gridPrivacies;
    public SceneObject? step1;
    public SceneObject? step2;
    public SceneObject? step3;
    public Button? bS1Accept;
    public Button? bS1No;
    public Button? bS2Accept;
    public Button? bS2Next;
    public Button? bS3Accept;
    public Button? bS3Back;
    public VxSwitch? togAnalytics;
    public VxSwitch? togAds;
    public Label[] texts = [];

    /// <summary>
    /// Someone plays at the screen and can answer the question. Off for headless runs, tools and tests, which
    /// have nobody to ask (see <see cref="ConsentGate"/>).
    /// </summary>
    public bool attended;

    /// <summary>The application's name, put in place of the placeholder.</summary>
    public string productName = "Vexmoor";

    private Action? _action;

    /// <summary>The partner link buttons made at creation.</summary>
    public List<Button> PartnerButtons { get; } = [];

    /// <summary>Whether any page is open.</summary>
    public bool IsShown => canvas is { Object.ActiveSelf: true };

    protected override void OnCreate()
    {
        base.OnCreate();
        BuildPartnerList();
        HideAllSteps();
        ReplacePlaceholders();
        bS1Accept?.OnClick.Add(Accept);
        bS2Accept?.OnClick.Add(Accept);
        bS1No?.OnClick.Add(ShowStep2);
        bS2Next?.OnClick.Add(ShowStep3);
        bS3Accept?.OnClick.Add(ConfirmChoices);
        bS3Back?.OnClick.Add(ShowStep2);
    }

    protected override void OnStart()
    {
        // Translated labels take their text after this manager's creation step, and again at every language
        // switch: put the name back in each time.
        ReplacePlaceholders();
        if (VxManager.instance?.i18nManager is { } i18n) i18n.onChange += ReplacePlaceholders;
    }

    protected override void OnDestroyNotQuitting()
    {
        if (VxManager.instance?.i18nManager is { } i18n) i18n.onChange -= ReplacePlaceholders;
    }

    /// <summary>Shows the product name wherever a text has the placeholder.</summary>
    public void ReplacePlaceholders()
    {
        foreach (Label l in texts)
            if (l is not null) l.Text = l.Text.Replace(GAME_PLACEHOLDER, productName, StringComparison.Ordinal);
    }

    /// <summary>Opens the dialog at page 1, the switches set from the stored answers; <paramref name="action"/> runs once on completion.</summary>
    public void Show(Action? action)
    {
        VxDataManager? data = VxManager.instance?.dataManager;
        togAnalytics?.SetIsOnWithoutNotify(data?.GetGdprAnalytics() ?? true);
        togAds?.SetIsOnWithoutNotify(data?.GetGdprAds() ?? true);
        _action = action;
        if (canvas is null || step1 is null) Log.WarnOnce("gdpr-no-pages", "[GameUtils][CONFIG] consent dialog has no pages: it cannot be answered");
        ShowStep(step1);
    }

    public void ShowStep(SceneObject? page)
    {
        HideAllSteps();
        canvas?.Object.SetActive(true);
        page?.SetActive(true);
        // A page's translated labels take their text when it first shows.
        ReplacePlaceholders();
    }

    public void ShowStep2() => ShowStep(step2);

    public void ShowStep3() => ShowStep(step3);

    public void HideAllSteps()
    {
        canvas?.Object.SetActive(false);
        step1?.SetActive(false);
        step2?.SetActive(false);
        step3?.SetActive(false);
    }

    /// <summary>Accepts everything.</summary>
    public void Accept() => Complete(true, true);

    /// <summary>Page 3: stores the switches as they show.</summary>
    public void ConfirmChoices() => Complete(togAnalytics?.isOn ?? true, togAds?.isOn ?? true);

    private void Complete(bool analytics, bool ads)
    {
        VxDataManager? data = VxManager.instance?.dataManager;
        data?.SetGdprValidate();
        data?.SetGdprAnalytics(analytics);
        data?.SetGdprAds(ads);
        HideAllSteps();
        Action? action = _action;
        // Once per showing: a second tap on the way out must not run the caller's action again.
        _action = null;
        action?.Invoke();
    }

    private void BuildPartnerList()
    {
        if (pfBPrivacy is null || gridPrivacies is null) return;
        pfBPrivacy.Object.SetActive(true);
        VxConfig.Privacy[] partners = VxManager.instance?.Config.Partners ?? [];
        int row = 0;
        foreach (VxConfig.Privacy p in partners)
        {
            if (p is null || !p.display) continue;
            SceneObject clone = Runtime.Clone(pfBPrivacy.Object, gridPrivacies.Transform);
            clone.Name = "Privacy " + p.label;
            if (clone.Get<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(0, -row * PARTNER_ROW);
            if (clone.FindInChildren<Label>(includeInactive: true) is { } label) label.Text = p.label;
            string link = p.link;
            Button b = clone.Get<Button>()!;
            b.OnClick.Add(() => services?.OpenWebPage(link));
            PartnerButtons.Add(b);
            row++;
        }
        pfBPrivacy.Object.SetActive(false);
    }

    internal const float PARTNER_ROW = 96f;
}
