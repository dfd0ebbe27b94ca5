using System.Globalization;
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.Tweening;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The combo meter of the in-game screen: every near miss or long jump is one step of a streak, shown as a
/// popping "x1", "x2" ... and paid with a short speed boost. A streak ends after more than 3 s without a step.
/// </summary>
public sealed class ComboMeter : VxBehaviour
{
    public enum Causes
    {
        None = 0,
        Cop = 1,
        Obstacle = 2,
        BigJump = 3,
        Breaking = 4,
    }

    public const int MAX_COMBO = 4;
    public const float COMBO_TEXT_DURATION = 1.5f;
    public const float STREAK_TIMEOUT = 3f;
    public const float FADE_DURATION = 0.5f;
    public const float BOOST = 1.2f;

    public float simplerYPos;
    public int comboMultiplier = 1;
    public Slider? slider;
    public Image? background;
    public Image? filler;
    public Gradient fillerColors = new();
    public Label? comboText;

    private float _newValue;
    private float _targetValue;
    private float _lastActivationTime = float.PositiveInfinity;
    private Tween _fillingTween;
    private Tween _fadeBackgroundTween;
    private Tween _fadeFillerTween;
    private Tween _textScaleTween;
    private Tween _textColorTween;
    private bool _explained;

    /// <summary>Steps reported since the last reset (the gauge value the last step asked for).</summary>
    public float newValue => _newValue;

    /// <summary>True while a streak runs (the background's alpha marks it).</summary>
    public bool IsStreakRunning => background is not null && background.Alpha == 1f;

    protected override void OnCreate()
    {
        base.OnCreate();
        background?.Object.SetActive(false);
        filler?.Object.SetActive(false);
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = simplerYPos };
    }

    /// <summary>One combo step; the cause and the value do not change the count.</summary>
    public void FillMeter(Causes cause, float value)
    {
        _ = cause;
        _ = value;
        _lastActivationTime = (float)Time.GameTime;
        _fadeBackgroundTween.Kill();
        _fadeFillerTween.Kill();
        SetAlpha(background, 1f);
        SetAlpha(filler, 1f);
        _newValue += 1f;
        // Started from the value applied when it first runs, so two steps in one frame chain up to x2.
        _fillingTween = Tweens.To(this, static m => m._targetValue, static (m, v) => m.SetGauge(v), _newValue, 0f)
            .SetEase(Ease.Linear);
    }

    private void SetGauge(float v)
    {
        if (slider is not null) slider.Value = v % 1f;
        if (MathF.Floor(v) > MathF.Floor(_targetValue))
        {
            comboMultiplier = (int)MathF.Floor(_targetValue) + 1;
            SetColors();
            DisplayMultiplier();
        }
        _targetValue = v;
    }

    public void ResetMultiplier()
    {
        comboMultiplier = 1;
        if (slider is not null) slider.Value = 0f;
        _newValue = 0f;
        _targetValue = 0f;
        _lastActivationTime = float.PositiveInfinity;
        if (comboText is not null) comboText.Transform.LocalScale = Vector3.Zero;
        SetColors();
    }

    /// <summary>Level set-up: gauge animations stopped, gauge transparent, streak over.</summary>
    public void Reset()
    {
        _fillingTween.Kill();
        _fadeBackgroundTween.Kill();
        _fadeFillerTween.Kill();
        SetAlpha(background, 0f);
        SetAlpha(filler, 0f);
        ResetMultiplier();
        _explained = false;
    }

    public void SetColors()
    {
        Color c = fillerColors.Evaluate((comboMultiplier - 1) / (float)MAX_COMBO);
        if (filler is not null) filler.Color = c;
        if (comboText is not null) comboText.Color = c;
    }

    public void DisplayMultiplier()
    {
        if (comboText is not null)
        {
            Label text = comboText;
            Tweens.Complete(text);
            Tweens.Complete(text.Transform);
            text.Text = Caption(comboMultiplier, explain: !_explained);
            _explained = true;
            _textScaleTween.Kill();
            _textColorTween.Kill();
            text.Transform.LocalScale = Vector3.Zero;
            SetTextAlpha(text, 1f);
            _textScaleTween = text.Transform.TweenScale(TextScale(comboMultiplier), COMBO_TEXT_DURATION)
                .OnComplete(() => text.Transform.LocalScale = Vector3.Zero);
            _textColorTween = Tweens.To(text, static l => l.Alpha, static (l, a) => SetTextAlpha(l, a), 0f, COMBO_TEXT_DURATION / 2f)
                .SetDelay(COMBO_TEXT_DURATION / 2f)
                .OnComplete(() => SetTextAlpha(text, 1f));
        }
        PLAYER?.character?.DecayingSpeedBoost(BOOST);
    }

    /// <summary>What counts, under the first multiplier of a level: the player learns what "x2" is for.</summary>
    public const string EXPLANATION = "NEAR MISS";

    /// <summary>"x3", with the explanation on a line of its own under it when asked.</summary>
    public static string Caption(int multiplier, bool explain)
    {
        string count = "x" + multiplier.ToString(CultureInfo.InvariantCulture);
        if (!explain) return count;
        string words = GameUtils.VxManager.instance?.i18nManager?.GetString(EXPLANATION) ?? EXPLANATION;
        return count + "\n" + words;
    }

    /// <summary>The final scale of the text for a multiplier: 3 for x1, 4 for x2 and x3, 8 for x10.</summary>
    public static float TextScale(int multiplier) => multiplier / 2 + 3;

    protected override void OnFrame()
    {
        if (Time.GameTime - _lastActivationTime > STREAK_TIMEOUT && background is not null && background.Alpha == 1f)
        {
            _fadeBackgroundTween = FadeOut(background);
            if (filler is not null) _fadeFillerTween = FadeOut(filler);
            ResetMultiplier();
        }
    }

    // The outline fades with the letters, or a dark ghost of the number would stay behind.
    private static void SetTextAlpha(Label text, float alpha)
    {
        text.Alpha = alpha;
        text.OutlineColor = text.OutlineColor with { A = alpha };
    }

    private static Tween FadeOut(Image image) =>
        Tweens.ToAlpha(image, static i => i.Color, static (i, c) => i.Color = c, 0f, FADE_DURATION);

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image is not null) image.Alpha = alpha;
    }
}
