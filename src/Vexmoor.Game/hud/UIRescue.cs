using System.Globalization;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The one-time rescue offer after a lethal hit: watch a rewarded advertisement to live on. Counts down in real
/// time (the game is frozen meanwhile) and answers its caller exactly once: true when the reward was earned.
/// </summary>
public sealed class UIRescue : AMenu
{
    public int seconds = 5;
    public bool leaveWhenFinish = true;
    public Image? iGauge;
    public Label? tNumber;
    public Button? bYes;
    public Button? bNoThanks;

    private float _timer;
    private bool _canHide = true;
    private Action<bool>? _action;
    private bool _bound;
    private int _shown = -1;

    // Bumped whenever an offer opens or is withdrawn, so an advertisement answering late answers nothing.
    private int _offer;

    public float timer => _timer;

    public bool canHide => _canHide;

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind();
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        bYes?.OnClick.Add(Accept);
        bNoThanks?.OnClick.Add(Refuse);
    }

    /// <summary>Opens the offer; <paramref name="action"/> gets the single answer.</summary>
    public void Display(Action<bool> action)
    {
        base.Display();
        Bind();
        _action = action;
        _offer++;
        _canHide = true;
        _timer = seconds + 0.99f;
        ShowSeconds();
        if (iGauge is not null) iGauge.FillAmount = 1f;
        if (bYes is not null) bYes.Interactable = HudAds.IsRewardBasedVideo();
    }

    /// <summary>Closes the offer and gives the caller its answer, once; later calls only close.</summary>
    public void Hide(bool done)
    {
        base.Hide();
        Action<bool>? action = _action;
        _action = null;
        action?.Invoke(done);
    }

    private void Accept()
    {
        // An advertisement already running decides alone; a second tap must not answer in its place.
        if (!_canHide || _action is null) return;
        _canHide = false;
        int offer = _offer;
        HudAds.ShowRewarded(result =>
        {
            if (offer != _offer) return;
            _canHide = true;
            Hide(result);
        });
    }

    /// <summary>The level was left with the offer open: it closes without an answer and its countdown stops.</summary>
    public void Withdraw()
    {
        _offer++;
        _action = null;
        _timer = 0f;
        _canHide = true;
        base.Hide();
    }

    private void Refuse()
    {
        if (!_canHide || _action is null) return;
        Hide(false);
    }

    protected override void OnFrame()
    {
        if (bYes is not null) bYes.Interactable = HudAds.IsRewardBasedVideo();
        if (_timer <= 0f) return;
        _timer = MathF.Max(0f, _timer - Time.UnscaledDeltaTime);
        ShowSeconds();
        if (iGauge is not null) iGauge.FillAmount = _timer / (seconds + 0.99f);
        if (_timer == 0f && leaveWhenFinish && _canHide) Hide(false);
    }

    // The label changes once a second; its text is made only then.
    private void ShowSeconds()
    {
        int whole = (int)MathF.Floor(_timer);
        if (tNumber is null || (whole == _shown && tNumber.Text.Length > 0)) return;
        _shown = whole;
        tNumber.Text = whole.ToString(CultureInfo.InvariantCulture);
    }
}
