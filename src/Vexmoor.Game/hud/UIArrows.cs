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

    public List<Indicator>? arrowList;
    public SceneObject? arrowTemplate;

    private Canvas? _canvas;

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
        foreach (Indicator entry in arrowList)
        {
            bool show = !entry.bot.IsDestroyed && entry.bot.isAlive && !entry.bot.IsVisibleOnScreen(OFFSCREEN_RATIO);
            entry.arrow.SetActive(show);
            if (!show) continue;

            Vector3 screen = lens.WorldToScreenPoint(entry.bot.Transform.Position);
            (Vector2 p, float angle) = Place(screen, w, h, half);
            if (entry.image is not null) entry.image.Color = entry.bot.color;
            Transform t = entry.arrow.Transform;
            t.LocalPosition = new Vector3(p.X, p.Y, 0f);
            t.LocalRotation = Rotations.Euler(0f, 0f, angle);
            float distance = Vector3.Distance(entry.bot.Transform.Position, runner.Transform.Position);
            t.LocalScale = ARROW_INITIAL_SCALE * ScaleFactor(distance);
        }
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
