using System.Globalization;
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>
/// The house advertisements on screen: a full-screen interstitial whose close button appears after a short wait,
/// a rewarded one with a countdown that pays only when it reaches the end (and can be closed early), and the
/// bottom banner. Drawn on a canvas above every screen. Its clocks run on real time: the game may be frozen.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int SORTING_ORDER = 1000;
    public const string PROMO_TITLE = "VEXMOOR";
    public const float BANNER_HEIGHT = 190f;

    private static readonly Color Night = Color.FromHex("#1B2340");
    private static readonly Color Gold = Color.FromHex("#FFC93C");

    public Canvas? canvas;
    public Image? fullScreen;
    public Label? tagLabel;
    public Label? countdownLabel;
    public Button? closeButton;
    public Button? playButton;
    public Image? progressBar;
    public Image? banner;

    private Action? _clicked;
    private Action? _finished;
    private Action? _closed;
    private Action? _bannerClicked;
    private bool _rewarded;
    private bool _open;
    private bool _finishedPaid;
    private float _elapsed;
    private float _closeDelay;
    private float _length;
    private float _autoClose;
    private float _sinceEnd;

    /// <summary>Whether a full-screen advertisement is on screen.</summary>
    public bool IsOpen => _open;

    /// <summary>Whether the open one is rewarded.</summary>
    public bool IsRewarded => _open && _rewarded;

    /// <summary>Real seconds since the open one appeared.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Whole seconds left before a rewarded advertisement pays (0 once it has).</summary>
    /// <summary>How far the page's bar has filled: to the reward for a rewarded page, to the close button for an interstitial.</summary>
    public float Progress
    {
        get
        {
            float until = _rewarded ? _length : _closeDelay;
            return until <= 0f ? 1f : MathF.Min(1f, _elapsed / until);
        }
    }

    public int SecondsLeft => _rewarded ? (int)MathF.Ceiling(MathF.Max(0f, _length - _elapsed)) : 0;

    public bool CanClose => closeButton is { Object.ActiveSelf: true };

    public bool IsBannerShown => banner is { Object.ActiveSelf: true };

    internal static HouseAdOverlay Create(Component owner)
    {
        Canvas c = UiFactory.Canvas("HouseAds", SORTING_ORDER, owner.Transform);
        HouseAdOverlay o = c.Object.AddComponent<HouseAdOverlay>();
        o.canvas = c;
        o.Build();
        o.fullScreen!.Object.SetActive(false);
        o.banner!.Object.SetActive(false);
        return o;
    }

    /// <summary>Shows the interstitial; the close button appears after <paramref name="closeDelay"/> real seconds.</summary>
    public void OpenInterstitial(float closeDelay, float autoClose, Action clicked, Action closed)
    {
        Open(false, closeDelay, 0f, autoClose, clicked, null, closed);
        countdownLabel!.Text = "";
        tagLabel!.Text = Tr("AD");
    }

    /// <summary>Shows the rewarded advertisement: <paramref name="finished"/> runs once the countdown ends.</summary>
    public void OpenRewarded(float length, float autoClose, Action clicked, Action finished, Action closed)
    {
        Open(true, 0f, length, autoClose, clicked, finished, closed);
        tagLabel!.Text = Tr("ADVERTISEMENT");
        UpdateCountdown();

    }

    /// <summary>The player (or a test) closes the open advertisement.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        fullScreen!.Object.SetActive(false);
        Action? closed = _closed;
        _closed = null;
        _clicked = null;
        _finished = null;
        closed?.Invoke();
    }

    public void ClickAdvertisement() => (_open ? _clicked : null)?.Invoke();

    public void ClickBanner() => (IsBannerShown ? _bannerClicked : null)?.Invoke();

    internal void SetBanner(bool shown, Action? clicked)
    {
        if (clicked is not null) _bannerClicked = clicked;
        banner!.Object.SetActive(shown);
    }

    protected override void OnFrame()
    {
        if (!_open) return;
        float dt = Time.UnscaledDeltaTime;
        _elapsed += dt;
        if (_rewarded)
        {
            UpdateCountdown();
            if (!_finishedPaid && _elapsed >= _length)
            {
                _finishedPaid = true;
                Action? f = _finished;
                _finished = null;
                f?.Invoke();
            }
        }
        else if (!CanClose && _elapsed >= _closeDelay)
        {
            closeButton!.Object.SetActive(true);
            countdownLabel!.Text = "";
        }
        else if (!CanClose)
        {
            countdownLabel!.Text = Math.Max(1, (int)MathF.Ceiling(_closeDelay - _elapsed)).ToString(CultureInfo.InvariantCulture);
        }

        progressBar!.FillAmount = Progress;
        bool done = _rewarded ? _finishedPaid : CanClose;
        if (done && _autoClose >= 0f)
        {
            _sinceEnd += dt;
            if (_sinceEnd >= _autoClose) Close();
        }
    }

    private void Open(bool rewarded, float closeDelay, float length, float autoClose, Action clicked, Action? finished, Action closed)
    {
        _rewarded = rewarded;
        _open = true;
        _finishedPaid = false;
        _elapsed = 0f;
        _sinceEnd = 0f;
        _closeDelay = MathF.Max(0f, closeDelay);
        _length = MathF.Max(0f, length);
        _autoClose = autoClose;
        _clicked = clicked;
        _finished = finished;
        _closed = closed;
        fullScreen!.Object.SetActive(true);
        progressBar!.FillAmount = 0f;
        // A rewarded advertisement can always be left (without its reward); an interstitial only after its wait.
        closeButton!.Object.SetActive(rewarded || _closeDelay <= 0f);
    }

    private void UpdateCountdown()
    {
        int left = SecondsLeft;
        countdownLabel!.Text = left > 0 ? Tr("REWARD IN") + " " + left.ToString(CultureInfo.InvariantCulture) : Tr("REWARD EARNED!");
    }

    /// <summary>Stretches a banner strip along the whole bottom edge, whatever the window's shape; its content stays centred.</summary>
    public static void AcrossTheBottom(Image strip, float height)
    {
        RectTransform band = strip.Get<RectTransform>()!;
        band.AnchorMin = Vector2.Zero;
        band.AnchorMax = new Vector2(1f, 0f);
        band.SizeDelta = new Vector2(0f, height);
    }

    private void Build()
    {
        Transform root = canvas!.Transform;

        // The bottom banner: a strip in the banner area, tappable; built first so a full-screen page covers it.
        Image strip = UiFactory.Image("Banner", root, new Vector2(1248, BANNER_HEIGHT), Night, new Vector2(0, BANNER_HEIGHT / 2f), new Vector2(0.5f, 0));
        AcrossTheBottom(strip, BANNER_HEIGHT);
        Label bt = UiFactory.Label("Title", strip.Transform, PROMO_TITLE, 56f, Gold, new Vector2(360, BANNER_HEIGHT), new Vector2(-390, 0));
        bt.RaycastTarget = false;
        Label bl = UiFactory.Label("Text", strip.Transform, "NEW ROOFTOPS EVERY WEEK", 44f, Color.White, new Vector2(800, BANNER_HEIGHT), new Vector2(190, 0));
        bl.RaycastTarget = false;
        Translate(bl);
        strip.Object.AddComponent<Button>().OnClick.Add(ClickBanner);
        banner = strip;

        // Full-screen page: night backdrop, the poster, the title, a play button.
        Image page = UiFactory.Stretched("FullScreen", root).Object.AddComponent<Image>();
        page.Color = Night;
        fullScreen = page;
        Transform p = page.Transform;

        Image picture = UiFactory.Image("Picture", p, new Vector2(HouseAdPoster.SIZE, HouseAdPoster.SIZE), new Color(0, 0, 0, 0), new Vector2(0, 250));
        picture.RaycastTarget = false;
        HouseAdPoster.Build(picture.Transform);
        Translate(HouseAdPoster.Badge(p, new Vector2(440, 770)));

        Label title = UiFactory.Label("Title", p, PROMO_TITLE, 140f, Color.White, new Vector2(1100, 180), new Vector2(0, 1040));
        title.OutlineWidth = 6f;
        title.OutlineColor = UiFactory.Look.TextOutline;
        Translate(UiFactory.Label("Slogan", p, "OUTRUN THE COPS ACROSS THE ROOFTOPS!", 56f, Color.White, new Vector2(1100, 160), new Vector2(0, -430)));

        playButton = UiFactory.PrimaryButton("PlayNow", p, "PLAY", new Vector2(0, -700), onClick: ClickAdvertisement);
        Translate(playButton.FindInChildren<Label>()!);

        tagLabel = UiFactory.Label("Tag", p, "AD", 44f, Gold, new Vector2(480, 80), new Vector2(320, -110), new Vector2(0, 1));
        tagLabel.Alignment = TextAlignment.MiddleLeft;

        countdownLabel = UiFactory.Label("Countdown", p, "", 72f, Color.White, new Vector2(900, 120), new Vector2(0, -1000));

        Image track = UiFactory.Image("Track", p, new Vector2(900, 36), new Color(1f, 1f, 1f, 0.18f), new Vector2(0, -1090), cornerRadius: 18f);
        track.RaycastTarget = false;
        Image bar = UiFactory.Image("Progress", p, new Vector2(900, 36), Gold, new Vector2(0, -1090), cornerRadius: 18f);
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        progressBar = bar;

        closeButton = UiFactory.IconButton("Close", p, "\u2715", new Vector2(-145, -145), new Vector2(1, 1), Close);

    }

    private static void Translate(Label label) => label.Object.AddComponent<I18nElement>();

    private static string Tr(string key) => VxManager.instance?.i18nManager?.GetString(key) ?? key;
}
