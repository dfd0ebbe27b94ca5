using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// Cop levels: one arrow per civilian on the screen's border, pointing at it while it is alive and out of view,
/// in its colour, larger the closer it is to the player. The layer's origin is the centre of the screen.
/// </summary>
public sealed class UIArrows : VxBehaviour
{
    public const float ARROW_MIN_SIZE = 0.5f;
    public const float ARROW_MAX_SIZE = 1.5f;
    public const float SCALE_DISTANCE_RATIO = 0.2f;
    public static readonly Vector3 ARROW_INITIAL_SCALE = Vector3.One;
    public const float OFFSCREEN_RATIO = 0.025f;
    public const float RAD_TO_DEG = 57.29578f;
    public const string INDICATOR_NAME = "Rioter Indicator";

    public readonly record struct Indicator(SceneObject arrow, Bot bot, Image? image);

    /// <summary>An arrow as laid out: its centre (the tip) in canvas units from the screen's centre, turn and scale.</summary>
    public record struct ArrowPose(Vector2 Position, float Degrees, float Scale);

    /// <summary>The arrow template's side in canvas units.</summary>
    public const float ARROW_SIZE = 220f;

    /// <summary>Room kept between an arrow's head and the screen's edge, in canvas units.</summary>
    public const float EDGE_GAP = 16f;

    /// <summary>Centres of neighbouring arrows stay this many of their sizes apart: their heads never touch.</summary>
    public const float SPACING = 0.8f;

    // The head in the sprite, from its centre in units of its side (y up): the tip, then the two back corners.
    private static readonly Vector2[] s_head = [new(0f, -0.03f), new(0.36f, -0.43f), new(-0.36f, -0.43f)];

    public List<Indicator>? arrowList;
    public SceneObject? arrowTemplate;

    private Canvas? _canvas;
    private readonly List<int> _shown = [];
    private ArrowPose[] _poses = [];

    public void Reset()
    {
        arrowList = null;
        SceneObject? trash = GAME?.trash;
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = Transform.GetChild(i).Object;
            child.SetActive(false);
            if (trash is not null) child.SetParent(trash.Transform, keepWorld: false);
            else Runtime.DestroyImmediate(child);
        }
        if (GAME?.map is { isCop: true })
        {
            arrowList = [];
            InitEnemiesPosition();
        }
    }

    public void InitEnemiesPosition()
    {
        if (arrowList is null || arrowTemplate is null || GAME?.map is not { } map) return;
        foreach (Bot bot in map.GetBotsAlive())
        {
            if (bot.type == Unit.UnitTypes.Cop) continue;
            SceneObject arrow = Runtime.Clone(arrowTemplate, Transform);
            arrow.Name = INDICATOR_NAME;
            arrowList.Add(new Indicator(arrow, bot, arrow.Get<Image>()));
        }
    }

    protected override void OnFrame()
    {
        if (arrowList is not null) UpdateEnemiesPosition();
    }

    public void UpdateEnemiesPosition()
    {
        if (arrowList is null || PLAYER?.character is not { isAlive: true } runner) return;
        Camera? lens = CAM?.vxCamera;
        if (lens is null) return;
        float w = Runtime.ScreenWidth, h = Runtime.ScreenHeight;
        Vector2 half = HalfExtents(w, h);
        _shown.Clear();
        if (_poses.Length < arrowList.Count) _poses = new ArrowPose[arrowList.Count];
        for (int i = 0; i < arrowList.Count; i++)
        {
            Indicator entry = arrowList[i];
            bool show = !entry.bot.IsDestroyed && entry.bot.isAlive && !entry.bot.IsVisibleOnScreen(OFFSCREEN_RATIO);
            entry.arrow.SetActive(show);
            if (!show) continue;

            Vector3 screen = lens.WorldToScreenPoint(entry.bot.Transform.Position);
            (Vector2 p, float angle) = Place(screen, w, h, half);
            float distance = Vector3.Distance(entry.bot.Transform.Position, runner.Transform.Position);
            _poses[_shown.Count] = new ArrowPose(p, angle, ScaleFactor(distance));
            _shown.Add(i);
        }

        Span<ArrowPose> poses = _poses.AsSpan(0, _shown.Count);
        Settle(poses, half);
        for (int k = 0; k < poses.Length; k++)
        {
            Indicator entry = arrowList[_shown[k]];
            if (entry.image is not null) entry.image.Color = entry.bot.color;
            Transform t = entry.arrow.Transform;
            t.LocalPosition = new Vector3(poses[k].Position.X, poses[k].Position.Y, 0f);
            t.LocalRotation = Rotations.Euler(0f, 0f, poses[k].Degrees);
            t.LocalScale = ARROW_INITIAL_SCALE * poses[k].Scale;
        }
    }

    /// <summary>
    /// Spreads arrows placed on the border of a screen of half-extents <paramref name="half"/> so that neighbours
    /// keep <see cref="SPACING"/> of their size apart along it, then pulls each in until its whole head is
    /// <see cref="EDGE_GAP"/> inside the edge. Each keeps pointing where it pointed.
    /// </summary>
    public static void Settle(Span<ArrowPose> poses, Vector2 half)
    {
        float perimeter = 4f * (half.X + half.Y);
        Span<float> along = poses.Length <= 64 ? stackalloc float[poses.Length] : new float[poses.Length];
        for (int i = 0; i < poses.Length; i++) along[i] = AlongBorder(poses[i].Position, half);
        along.Sort(poses);
        for (int i = 0; i < poses.Length; i++)
        {
            if (i > 0)
            {
                // Along the border first; round a corner the straight distance is shorter, so step on until it is enough.
                float gap = SPACING * ARROW_SIZE * MathF.Max(poses[i - 1].Scale, poses[i].Scale);
                along[i] = MathF.Max(along[i], along[i - 1] + gap);
                for (int step = 0; step < 16 && Vector2.Distance(Final(poses[i], along[i], perimeter, half), poses[i - 1].Position) < gap; step++)
                    along[i] += gap / 8f;
            }
            poses[i].Position = Final(poses[i], along[i], perimeter, half);
        }
    }

    // The arrow at a distance round the border, pulled in until its head is inside the screen.
    private static Vector2 Final(ArrowPose pose, float along, float perimeter, Vector2 half)
    {
        Vector2 p = OnBorder(along % perimeter, half);
        return p + Inward(HeadPoints(pose with { Position = p }), half);
    }

    /// <summary>The head's tip and back corners of an arrow, in canvas units.</summary>
    public static (Vector2 tip, Vector2 left, Vector2 right) HeadPoints(ArrowPose pose)
    {
        Matrix3x2 m = Matrix3x2.CreateScale(ARROW_SIZE * pose.Scale) * Matrix3x2.CreateRotation(pose.Degrees / RAD_TO_DEG) * Matrix3x2.CreateTranslation(pose.Position);
        return (Vector2.Transform(s_head[0], m), Vector2.Transform(s_head[1], m), Vector2.Transform(s_head[2], m));
    }

    // How far to move the head so all of it is EDGE_GAP inside the screen.
    private static Vector2 Inward((Vector2 a, Vector2 b, Vector2 c) head, Vector2 half)
    {
        Vector2 lo = Vector2.Min(head.a, Vector2.Min(head.b, head.c)), hi = Vector2.Max(head.a, Vector2.Max(head.b, head.c));
        Vector2 limit = half - new Vector2(EDGE_GAP);
        return Vector2.Max(Vector2.Zero, -limit - lo) - Vector2.Max(Vector2.Zero, hi - limit);
    }

    // Distance round the border, clockwise from the top-left corner, of a point on it.
    private static float AlongBorder(Vector2 p, Vector2 half)
    {
        float w = 2f * half.X, h = 2f * half.Y;
        if (p.Y >= half.Y - 0.01f) return p.X + half.X;
        if (p.X >= half.X - 0.01f) return w + (half.Y - p.Y);
        if (p.Y <= -half.Y + 0.01f) return w + h + (half.X - p.X);
        return (2f * w) + h + (p.Y + half.Y);
    }

    private static Vector2 OnBorder(float u, Vector2 half)
    {
        float w = 2f * half.X, h = 2f * half.Y;
        if (u < w) return new Vector2(u - half.X, half.Y);
        if (u < w + h) return new Vector2(half.X, half.Y - (u - w));
        if (u < (2f * w) + h) return new Vector2(half.X - (u - w - h), -half.Y);
        return new Vector2(-half.X, (u - (2f * w) - h) - half.Y);
    }

    /// <summary>
    /// Where the arrow of a point seen at <paramref name="screen"/> (pixels from the top left, depth in Z) sits in
    /// canvas units from the screen's centre, and its turn in degrees. Points behind the camera are mirrored.
    /// </summary>
    public static (Vector2 position, float degrees) Place(Vector3 screen, float screenWidth, float screenHeight) =>
        Place(screen, screenWidth, screenHeight, new Vector2(screenWidth, screenHeight) * (DESIGN_HEIGHT / screenHeight / 2f));

    /// <summary>The same, for a screen whose half-extents in canvas units are <paramref name="half"/>.</summary>
    public static (Vector2 position, float degrees) Place(Vector3 screen, float screenWidth, float screenHeight, Vector2 half)
    {
        // Canvas space has y up; pixels have y down.
        var d = new Vector2(screen.X - (screenWidth / 2f), (screenHeight / 2f) - screen.Y);
        if (screen.Z < 0f) d = -d;
        float theta = MathF.Atan2(d.Y, d.X) - (MathF.PI / 2f);
        float hw = half.X, hh = half.Y;
        float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
        float m = cos / -sin;
        float s = cos >= 0f ? 1f : -1f;
        var p = new Vector2(s * (hh / m), s * hh);
        if (p.X > hw) p = new Vector2(hw, hw * m);
        else if (p.X < -hw) p = new Vector2(-hw, -hw * m);
        return (p, theta * RAD_TO_DEG);
    }

    /// <summary>
    /// Half the screen in the layer's canvas units: 1344 units high on a canvas that follows the screen's height;
    /// a canvas that follows a narrow screen's width is taller, and the arrows go to its real border.
    /// </summary>
    public Vector2 HalfExtents(float screenWidth, float screenHeight)
    {
        _canvas ??= FindInParents<Canvas>();
        if (_canvas is { } canvas && canvas.Size is { X: > 0f, Y: > 0f } size) return size / 2f;
        return new Vector2(screenWidth, screenHeight) * (DESIGN_HEIGHT / screenHeight / 2f);
    }

    /// <summary>The arrow's size for a civilian at <paramref name="distance"/> world units from the player.</summary>
    public static float ScaleFactor(float distance) =>
        Math.Clamp(1f / (distance * SCALE_DISTANCE_RATIO), ARROW_MIN_SIZE, ARROW_MAX_SIZE);
}
