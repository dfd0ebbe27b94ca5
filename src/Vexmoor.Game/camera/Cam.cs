using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Constraints;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.Tweening;

namespace Vexmoor;

/// <summary>
/// The follow camera. A rig keeps an offset from its target (position constraint) and looks at it (look-at
/// constraint); the camera is the rig's child. In cop levels the offset swings round behind the runner. The
/// screen look is neutral during play and turns into the desaturated "wasted" look after a death.
/// </summary>
public class Cam : VxBehaviour
{
    public const float DEG_TO_RAD = 0.017453292f;
    public const float WASTED_TIME_SCALE = 0.5f;
    public const float WASTED_CAPTION_DELAY = 0.5f;
    public const float VOLUME_PRIORITY = 100f;
    public const float NEUTRAL_SATURATION = 25f;
    public static readonly Vector3 RIOT_CAMERA_POSITION = new(0f, -0.5f, 3f);

    // Rioter levels aim a little above the runner: it sits low on the screen and the roofs ahead fill the rest.
    public static readonly Vector3 RIOT_LOOK_TILT = new(-14f, 0f, 0f);

    // Cop levels turn every way, so only a little: the player's cop a touch below the centre.
    public static readonly Vector3 COP_LOOK_TILT = new(-7f, 0f, 0f);

    // On the home screen the aim drops a little, lifting the runner clear of the bonus panel below it; the run's
    // aim comes in over the first moment of play.
    public static readonly Vector3 HOME_LOOK_TILT = new(1f, 0f, 0f);
    public const float LOOK_TILT_TIME = 0.8f;

    // The finish seen from ahead and above: the hero faces the camera with the line behind it, nothing in between.
    public const float WIN_AHEAD = 8f;
    public const float WIN_HEIGHT = 4.5f;
    public static readonly Vector3 WIN_LOOK_TILT = new(-9f, 0f, 0f);
    public const float WIN_SHOT_TIME = 1f;

    // After a death the camera climbs over the body: walls fall out of the shot and the ground stays under it.
    public static readonly Vector3 LOSE_OFFSET = new(0f, 12f, -4f);
    public const float LOSE_SHOT_TIME = 1.2f;

    public Camera? vxCamera;
    public PositionConstraint? constraint;
    public LookAtConstraint? lookat;
    public SceneObject? wastedText;

    /// <summary>Horizontal distance of the swung offset in cop levels.</summary>
    public float rotationSpeed = 25f;

    /// <summary>Yaw tolerance, in degrees, before the cop-level swing starts.</summary>
    public float offset = 30f;

    private float _cameraY = 6f;
    private float _initialAngle;
    private Vignette? _vignette;
    private ColorGrading? _colorGrading;
    private PostProcessVolume? _volume;
    private PostProcessVolume? _vignetteVolume;
    private Tween _offsetTween;
    private Tween _tiltTween;
    private bool _subscribed;

    // Bumped by every Reset, so a death look still waiting on its delay does not land on the next level.
    private int _lookGeneration;

    /// <summary>The offset the rig is heading for (the last one asked of <see cref="SetOffset"/>).</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>What the rig follows and looks at.</summary>
    public Transform? Target { get; private set; }

    public Vignette? vignette => _vignette;

    public ColorGrading? colorGrading => _colorGrading;

    public PostProcessVolume? volume => _volume;

    public float initialAngle => _initialAngle;

    public float cameraY => _cameraY;

    protected override void OnStart()
    {
        _vignette = new Vignette { Enabled = true, Smoothness = 0f, Intensity = 0f };
        _colorGrading = new ColorGrading { Enabled = true, Contrast = 0f, Saturation = NEUTRAL_SATURATION };
        int layer = (vxCamera?.Object ?? Object).Layer;
        _vignetteVolume = PostProcessVolume.CreateGlobal(Runtime, layer, VOLUME_PRIORITY, _vignette);
        _volume = PostProcessVolume.CreateGlobal(Runtime, layer, VOLUME_PRIORITY, _colorGrading);
        if (GAME is { } game)
        {
            game.onStateChanged += Launch;
            _subscribed = true;
            if (game.AbNoCamOffset()) offset = 5f;
        }
    }

    protected override void OnFrame()
    {
        // The swing is for play; the win and lose shots hold their own offsets.
        if (GAME is { map.isCop: true, state: Game.States.Playing }) SetCameraRotation();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_subscribed && GAME is { } game) game.onStateChanged -= Launch;
        _subscribed = false;
        // The look's volumes are scene roots of their own; they go with the camera that made them.
        if (!isQuitting && InScene)
        {
            if (_vignetteVolume is { IsDestroyed: false }) Runtime.Destroy(_vignetteVolume.Object);
            if (_volume is { IsDestroyed: false }) Runtime.Destroy(_volume.Object);
        }
    }

    public void Launch(Game.States state)
    {
        if (state == Game.States.Win) WinShot();
        if (state != Game.States.Playing) return;
        _initialAngle = (vxCamera?.Transform.LocalEulerAngles.X ?? 0f) + 10f;
        if (lookat is not null)
        {
            _tiltTween.Kill();
            Vector3 tilt = GAME?.map is { isCop: true } ? COP_LOOK_TILT : RIOT_LOOK_TILT;
            _tiltTween = Tweens.To(lookat, static l => l.RotationOffset, static (l, v) => l.RotationOffset = v, tilt, LOOK_TILT_TIME);
        }
    }

    /// <summary>Swings round to the front of the finisher, level with the finish, looking straight at it.</summary>
    public void WinShot()
    {
        Vector3 ahead = GAME?.map?.direction is { } d && d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.UnitZ;
        SetOffset(ahead * WIN_AHEAD + new Vector3(0f, WIN_HEIGHT, 0f), WIN_SHOT_TIME);
        // Aimed a little above the feet: the hero stands below the caption.
        if (lookat is not null) lookat.RotationOffset = WIN_LOOK_TILT;
        if (vxCamera is not null) vxCamera.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Neutral look and a new rig offset for a freshly built level.</summary>
    public virtual void Reset(Vector3 offset)
    {
        if (_vignette is not null && _colorGrading is not null)
        {
            _lookGeneration++;
            Tweens.Kill(_vignette);
            Tweens.Kill(_colorGrading);
            _vignette.Intensity = 0f;
            _vignette.Smoothness = 0f;
            _colorGrading.Saturation = NEUTRAL_SATURATION;
            _colorGrading.Contrast = 0f;
            _colorGrading.PostExposure = 0f;
            wastedText?.SetActive(false);
            Time.TimeScale = 1f;
        }
        SetOffset(offset, 0f);
    }

    /// <summary>Moves the rig's offset to <paramref name="offset"/> over <paramref name="timing"/> seconds.</summary>
    public void SetOffset(Vector3 offset, float timing)
    {
        _offsetTween.Kill();
        Offset = offset;
        if (constraint is { } c)
        {
            _offsetTween = Tweens.To(c, static k => k.TranslationOffset, static (k, v) => k.TranslationOffset = v, offset, timing);
        }
        _cameraY = Map.cameraYCop;
        bool cop = GAME?.map is { isCop: true };
        if (vxCamera is not null) vxCamera.Transform.LocalPosition = cop ? Vector3.Zero : RIOT_CAMERA_POSITION;
        _tiltTween.Kill();
        if (lookat is not null) lookat.RotationOffset = GAME?.state == Game.States.Playing ? (cop ? COP_LOOK_TILT : RIOT_LOOK_TILT) : HOME_LOOK_TILT;
    }

    /// <summary>Makes the rig follow and look at <paramref name="target"/>.</summary>
    public virtual void Follow(Transform target)
    {
        Target = target;
        constraint?.SetSource(0, new ConstraintSource(target, 1f));
        lookat?.SetSource(0, new ConstraintSource(target, 1f));
    }

    /// <summary>The death look: slow motion, a dark, washed-out screen, then the caption.</summary>
    public void Wasted()
    {
        Time.TimeScale = WASTED_TIME_SCALE;
        SetOffset(LOSE_OFFSET, LOSE_SHOT_TIME);
        if (lookat is not null) lookat.RotationOffset = Vector3.Zero;
        if (vxCamera is not null) vxCamera.Transform.LocalPosition = Vector3.Zero;
        int generation = _lookGeneration;
        InvokeCallback(WASTED_CAPTION_DELAY, () =>
        {
            if (generation != _lookGeneration) return;
            if (_vignette is { } v)
            {
                v.Intensity = 0.75f;
                v.Smoothness = 1f;
                TweenSystem.Of(Runtime).To(v, static x => x.Intensity, static (x, f) => x.Intensity = f, 0.5f, 0.25f);
                TweenSystem.Of(Runtime).To(v, static x => x.Smoothness, static (x, f) => x.Smoothness = f, 0.75f, 0.25f);
            }
            if (_colorGrading is { } g) g.Saturation = -100f;
            wastedText?.SetActive(true);
        }, false);
        if (_colorGrading is { } grading)
        {
            grading.Saturation = -50f;
            grading.PostExposure = -3f;
            grading.Contrast = 15f;
            TweenSystem.Of(Runtime).To(grading, static x => x.Contrast, static (x, f) => x.Contrast = f, 30f, 0.5f);
        }
    }

    /// <summary>In cop levels, swings the offset round behind the runner once its heading leaves the tolerance.</summary>
    public void SetCameraRotation()
    {
        if (PLAYER?.character is not { } runner || vxCamera is null || constraint is null) return;
        float a = runner.Transform.EulerAngles.Y;
        float b = vxCamera.Transform.EulerAngles.Y;
        float x = vxCamera.Transform.LocalEulerAngles.X;
        // Yaws read back in [0, 360): a small left turn is near 360, so only the signed difference tells its size.
        if (!(x > _initialAngle || MathF.Abs(MathX.DeltaAngle(b, a)) > offset)) return;
        float rad = a * DEG_TO_RAD;
        var target = new Vector3(MathF.Sin(rad) * rotationSpeed, _cameraY, MathF.Cos(rad) * rotationSpeed);
        Vector3 o = constraint.TranslationOffset;
        var current = new Vector3(o.X, _cameraY, o.Z);
        constraint.TranslationOffset = Rotations.Slerp(current, target, Time.DeltaTime);
    }
}
