using Vexmoor.Engine;
using Vexmoor.Engine.Tweening;
using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>
/// The settings pop-up: toggles for sound effects, music and vibration, a language button, a privacy button and
/// a close button. The toggles store their state in the publisher's settings store, which the sound and
/// vibration managers read.
/// </summary>
[ExecutionOrder(-11)]
public class SettingManager : BaseManager
{
    public static readonly Color COLOR_ON = Color.FromHex("#37C55A");
    public static readonly Color COLOR_OFF = Color.FromHex("#B9BEC8");
    public static readonly Color EDGE = new(0f, 0f, 0f, 0.16f);

    /// <summary>Names of a toggle's picture and of the stroke shown across it while off.</summary>
    public const string GLYPH = "Glyph";
    public const string OFF_STROKE = "Off";

    public Button? bClose;
    public Button? bDataPrivacy;
    public Button? bSoundEffect;
    public Button? bSoundMusic;
    public Button? bVibration;
    public SceneObject? panelBts;
    public Button? bLang;

    /// <summary>The card that pops in when the panel opens (optional).</summary>
    public Transform? panel;

    public const float POP_DURATION = 0.25f;
    public const float POP_FROM = 0.85f;

    private static VxManager? Root => VxManager.instance;

    private static VxConfig Config => Root?.Config ?? new VxConfig();

    public bool IsShown => Object.ActiveSelf;

    protected override void OnCreate()
    {
        base.OnCreate();
        VxConfig config = Config;
        bSoundEffect?.Object.SetActive(config.SoundEffect);
        bSoundMusic?.Object.SetActive(config.SoundMusic);
        bVibration?.Object.SetActive(config.Vibration);
        bLang?.Object.SetActive(false);
    }

    protected override void OnStart()
    {
        I18nManager? languages = Root?.i18nManager;
        if (bLang is not null && languages is not null && languages.GetLanguages().Count > 1)
        {
            bLang.Object.SetActive(true);
            SetFlag(languages.GetCurrentStrite());
            bLang.OnClick.Add(() =>
            {
                ClickSound();
                languages.NextLanguages();
                SetFlag(languages.GetCurrentStrite());
            });
        }

        bool any = (bSoundEffect?.Object.ActiveSelf ?? false) || (bSoundMusic?.Object.ActiveSelf ?? false)
            || (bVibration?.Object.ActiveSelf ?? false) || (bLang?.Object.ActiveSelf ?? false);
        panelBts?.SetActive(any);

        bClose?.OnClick.Add(() =>
        {
            ClickSound();
            Object.SetActive(false);
        });
        bDataPrivacy?.OnClick.Add(() =>
        {
            ClickSound();
            Root?.adsManager?.DisplayGDPR();
        });
        bSoundEffect?.OnClick.Add(() =>
        {
            Root?.dataManager?.ToggleSoundEffect();
            ClickSound();
            UpdateIHM();
        });
        bSoundMusic?.OnClick.Add(() =>
        {
            ClickSound();
            Root?.dataManager?.ToggleSoundMusic();
            Root?.soundManager?.CheckStartStopMusic();
            UpdateIHM();
        });
        bVibration?.OnClick.Add(() =>
        {
            ClickSound();
            Root?.dataManager?.ToggleVibration();
            Root?.vibrationManager?.LightImpact(0.03f, "");
            UpdateIHM();
        });
        UpdateIHM();
    }

    /// <summary>Opens the panel.</summary>
    public void Show()
    {
        Object.SetActive(true);
        UpdateIHM();
        if (panel is not null)
        {
            // A short overshoot; real time, so it also plays over a frozen game.
            panel.LocalScale = new System.Numerics.Vector3(POP_FROM);
            panel.TweenScale(1f, POP_DURATION).SetEase(Ease.OutBack).SetRealTime();
        }
    }

    /// <summary>Shows each offered toggle green when its setting is on, grey and struck through when off.</summary>
    public void UpdateIHM()
    {
        VxConfig config = Config;
        VxDataManager? data = Root?.dataManager;
        if (data is null) return;
        if (config.SoundEffect) Tint(bSoundEffect, data.GetSoundEffect());
        if (config.SoundMusic) Tint(bSoundMusic, data.GetSoundMusic());
        if (config.Vibration) Tint(bVibration, data.GetVibration());
    }

    private static void Tint(Button? button, bool on)
    {
        if (button?.Get<Image>() is { } image) image.Color = on ? COLOR_ON : COLOR_OFF;
        button?.Transform.Find(GLYPH)?.Find(OFF_STROKE)?.Object.SetActive(!on);
    }

    private void SetFlag(Sprite? flag)
    {
        if (flag is not null && bLang?.Get<Image>() is { } image) image.Sprite = flag;
    }

    private static void ClickSound() => Root?.soundManager?.PlayEffect(SoundManager.BUTTON);
}
