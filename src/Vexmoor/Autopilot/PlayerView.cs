using System.Globalization;
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;

namespace Vexmoor.App.Autopilot;

/// <summary>A button a player can see and press: where it is on screen and what it says.</summary>
public readonly record struct VisibleButton(string Name, string Text, Vector2 Centre, Vector2 Size, ButtonRole Role)
{
    public bool Is(string word) =>
        Name.Contains(word, StringComparison.OrdinalIgnoreCase) || Text.Contains(word, StringComparison.OrdinalIgnoreCase);
}

/// <summary>What a button offers, as its caption and its place on screen tell a player.</summary>
public enum ButtonRole
{
    Other,
    Play,
    Next,
    Retry,
    Back,
    Settings,
    Skip,
    RescueYes,
    RescueNo,
    BonusCard,
    BonusNo,

    /// <summary>A button of an advertisement: its close cross, or a link that leaves the game.</summary>
    AdClose,
    Link,
}

/// <summary>A unit on screen: where it stands, whether it wears the cop outfit, whether it is still up.</summary>
public readonly record struct VisibleUnit(Vector3 Position, bool IsCop, bool IsAlive);

/// <summary>
/// A swinging beam on screen: its post, its length, and its angle from the way it rests (degrees, turning about
/// the vertical).
/// </summary>
public readonly record struct VisibleBeam(Vector3 Pivot, float RestYaw, float Angle, float Length);

/// <summary>A cannon ball still flying or rolling (it turns grey once it rests): where it is and how it moves.</summary>
public readonly record struct VisibleBall(Vector3 Position, Vector3 Velocity);

/// <summary>
/// One frame of what a player could know: the screen size, the view (camera), the buttons that can be pressed with
/// their captions and the offer they belong to, the runner and the other units where they stand (cop or not, up or
/// down), the upright swinging beams, the cannon balls in flight, whether the joystick layer is up, and the level
/// label. Nothing else of the game's state: the pilot decides from this alone, plus the level's published layout
/// file.
/// </summary>
public sealed class PlayerView
{
    private readonly List<VisibleButton> _buttons = [];
    private readonly List<VisibleUnit> _units = [];
    private readonly List<VisibleBeam> _beams = [];
    private readonly List<VisibleBall> _balls = [];
    // What the last walk over the scene found to look at, in scene order, and the tree it walked.
    private readonly List<Component> _watched = [];
    private Scene? _walked;
    private int _walkedVersion;

    public Vector2 Screen { get; private set; }

    public IReadOnlyList<VisibleButton> Buttons => _buttons;

    public IReadOnlyList<VisibleUnit> Units => _units;

    /// <summary>The swinging beams that stand upright, in scene order (the same beam keeps its place in the list).</summary>
    public IReadOnlyList<VisibleBeam> Beams => _beams;

    public IReadOnlyList<VisibleBall> Balls => _balls;

    /// <summary>The runner's position, or null when no runner is on screen.</summary>
    public Vector3? Runner { get; private set; }

    /// <summary>The runner's facing (yaw, degrees), as its body shows it.</summary>
    public float RunnerYaw { get; private set; }

    /// <summary>Where the view looks (yaw, degrees).</summary>
    public float CameraYaw { get; private set; }

    public Camera? Camera { get; private set; }

    /// <summary>The number on the "LEVEL n" caption, when one is on screen.</summary>
    public int? LevelCaption { get; private set; }

    /// <summary>True while a full-screen in-game layer (the joystick's) is up: the level is being played.</summary>
    public bool InGame { get; private set; }

    public float GameTime { get; private set; }

    /// <summary>Seconds as a player lives them, slow motion or not.</summary>
    public float RealTime { get; private set; }

    public VisibleButton? Find(string word)
    {
        foreach (VisibleButton b in _buttons)
        {
            if (b.Is(word)) return b;
        }
        return null;
    }

    /// <summary>Screen pixel of a world point, or null when it is behind the view.</summary>
    public Vector2? ToScreen(Vector3 world)
    {
        if (Camera is null) return null;
        Vector3 p = Camera.WorldToScreenPoint(world);
        return p.Z > 0f ? new Vector2(p.X, p.Y) : null;
    }

    /// <summary>True while an advertisement's page is up, its cross showing or not yet (the banner is no page).</summary>
    public bool AdPageUp => _buttons.Any(b => b.Role == ButtonRole.Link && b.Name != "Banner");

    public VisibleButton? Find(ButtonRole role)
    {
        foreach (VisibleButton b in _buttons)
        {
            if (b.Role == role) return b;
        }
        return null;
    }

    /// <summary>The offer a button belongs to (the rescue card, a bonus card) or else its caption.</summary>
    private static ButtonRole RoleOf(Button b, string text)
    {
        if (b.Object.FindInParents<Vexmoor.GameUtils.HouseAdOverlay>() is not null)
            return b.Object.Name.Contains("Close", StringComparison.OrdinalIgnoreCase) ? ButtonRole.AdClose : ButtonRole.Link;
        if (b.Object.Name.Contains("Link", StringComparison.OrdinalIgnoreCase)) return ButtonRole.Link;
        if (b.Object.FindInParents<UIRescue>() is { } rescue)
            return b == rescue.bYes ? ButtonRole.RescueYes : b == rescue.bNoThanks ? ButtonRole.RescueNo : ButtonRole.Other;
        if (b.Get<BonusActivation>() is not null) return ButtonRole.BonusCard;
        if (b.Object.FindInParents<Bonuses>() is { } bonuses && b == bonuses.bNo) return ButtonRole.BonusNo;
        string name = b.Object.Name;
        bool Says(string w) => name.Equals(w, StringComparison.OrdinalIgnoreCase) || text.Trim().StartsWith(w, StringComparison.OrdinalIgnoreCase);
        if (Says("Play")) return ButtonRole.Play;
        if (Says("Next")) return ButtonRole.Next;
        if (Says("Retry")) return ButtonRole.Retry;
        if (Says("Skip")) return ButtonRole.Skip;
        if (Says("Settings")) return ButtonRole.Settings;
        if (Says("Back") || text == "←") return ButtonRole.Back;
        if (text.Contains("NO THANKS", StringComparison.OrdinalIgnoreCase)) return ButtonRole.BonusNo;
        return ButtonRole.Other;
    }

    /// <summary>
    /// Reads this frame's screen from the things a walk over the scene found (active objects, depth first, each
    /// object's own components before its children's), so every list keeps scene order. The scene is walked
    /// again only when its tree changed: most frames only move what is already there.
    /// </summary>
    public void Capture(Runtime runtime)
    {
        Screen = new Vector2(runtime.ScreenWidth, runtime.ScreenHeight);
        GameTime = (float)runtime.Time.GameTime;
        RealTime = (float)runtime.Time.RealTime;
        Camera = null;
        LevelCaption = null;
        Runner = null;
        InGame = false;
        _buttons.Clear();
        _units.Clear();
        _beams.Clear();
        _balls.Clear();
        Scene scene = runtime.Scene;
        if (scene != _walked || scene.TreeVersion != _walkedVersion)
        {
            _watched.Clear();
            foreach (SceneObject root in scene.Roots)
            {
                if (root.ActiveInHierarchy) Walk(root);
            }
            _walked = scene;
            _walkedVersion = scene.TreeVersion;
        }
        else
        {
            foreach (Component c in _watched) Take(c);
        }
        CameraYaw = Camera is null ? 0f : Camera.Transform.EulerAngles.Y;
    }

    private void Walk(SceneObject o)
    {
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsDestroyed && Take(c)) _watched.Add(c);
        }
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).Object;
            if (child.ActiveInHierarchy) Walk(child);
        }
    }

    /// <summary>Reads what a player sees of the component; false for a kind nobody looks at.</summary>
    private bool Take(Component c)
    {
        switch (c)
        {
            case Camera camera:
                Camera ??= camera;
                break;
            case Button b:
                TakeButton(b);
                break;
            case Label l:
                TakeCaption(l);
                break;
            case Character runner:
                Runner = runner.Transform.Position;
                RunnerYaw = runner.Transform.EulerAngles.Y;
                break;
            case Unit u:
                _units.Add(new VisibleUnit(u.Transform.Position, u.type == Unit.UnitTypes.Cop, u.isAlive));
                break;
            case Balancing beam:
                TakeBeam(beam);
                break;
            case CannonBall ball:
                if (ball.IsActive && ball.Get<Rigidbody>() is { } body) _balls.Add(new VisibleBall(ball.Transform.Position, body.Velocity));
                break;
            case DynamicJoystick:
                InGame = true;
                break;
            default:
                return false;
        }
        return true;
    }

    private void TakeButton(Button b)
    {
        if (!b.IsInteractable() || b.Get<RectTransform>() is not { } rect) return;
        UiRect r = rect.ScreenRect;
        if (r.Width < 2f || r.Height < 2f) return;
        Vector2 centre = new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        if (centre.X < 0f || centre.Y < 0f || centre.X > Screen.X || centre.Y > Screen.Y) return;
        string text = b.FindInChildren<Label>()?.Text ?? "";
        _buttons.Add(new VisibleButton(b.Object.Name, text, centre, new Vector2(r.Width, r.Height), RoleOf(b, text)));
    }

    private void TakeCaption(Label l)
    {
        string text = l.Text ?? "";
        if (text.StartsWith("LEVEL ", StringComparison.Ordinal)
            && int.TryParse(text.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            LevelCaption = n;
        }
    }

    private void TakeBeam(Balancing b)
    {
        if (b.Transform.Parent is not { } post || b.Get<BoxCollider>() is not { } box) return;
        // A beam that tilts up and down is not one to run round.
        if (Vector3.Transform(Vector3.UnitY, b.Transform.Rotation).Y < 0.99f) return;
        float rest = post.EulerAngles.Y;
        float angle = (b.Transform.EulerAngles.Y - rest) % 360f;
        if (angle > 180f) angle -= 360f;
        if (angle < -180f) angle += 360f;
        _beams.Add(new VisibleBeam(post.Position, rest, angle, box.Size.X));
    }

    /// <summary>Makes this view the same as <paramref name="other"/> (a frame kept to be acted on later).</summary>
    public void CopyFrom(PlayerView other)
    {
        Screen = other.Screen;
        GameTime = other.GameTime;
        RealTime = other.RealTime;
        Camera = other.Camera;
        CameraYaw = other.CameraYaw;
        LevelCaption = other.LevelCaption;
        Runner = other.Runner;
        RunnerYaw = other.RunnerYaw;
        InGame = other.InGame;
        Copy(other._buttons, _buttons);
        Copy(other._units, _units);
        Copy(other._beams, _beams);
        Copy(other._balls, _balls);
    }

    private static void Copy<T>(List<T> from, List<T> into)
    {
        into.Clear();
        into.AddRange(from);
    }
}
