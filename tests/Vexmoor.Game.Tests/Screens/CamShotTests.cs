using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.GameUtils;
using PhysicsQueries = Vexmoor.Engine.Physics.Physics;

namespace Vexmoor.Tests.Screens;

/// <summary>
/// The win and lose shots on every packaged level, headless: once the camera has settled, the hero (or the body)
/// is on screen clear of the caption, nothing drawn stands between it and the lens, the lens is not inside
/// anything, and the lose shot looks at the ground rather than the sky.
/// </summary>
[Collection("Game")]
public sealed class CamShotTests
{
    private const float SETTLE_SECONDS = 3f;

    // The caption band sits in the upper quarter; the buttons below 0.8.
    private const float SHOT_TOP = 0.25f;
    private const float SHOT_BOTTOM = 0.8f;
    private const float SHOT_SIDE = 0.15f;

    public static TheoryData<int, bool> Shots()
    {
        var data = new TheoryData<int, bool>();
        IReadOnlyList<LevelData> levels = LevelLibrary.LoadAll();
        for (int i = 0; i < levels.Count; i++)
        {
            data.Add(i + 1, true);
            // A cop level is lost on escapes, with the player's cop still standing: no body to frame.
            if (!levels[i].IsCop) data.Add(i + 1, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void The_end_of_a_level_keeps_the_moment_in_frame(int level, bool win)
    {
        using var w = new ScreensWorld();
        w.GoToLevel(level);
        w.Screens.home.bonuses?.Object.SetActive(false);
        w.Game.state = Game.States.Playing;
        w.Step(30);
        Character hero = w.Scene.Player.character!;
        ObstacleCollision collision = hero.Get<ObstacleCollision>()!;
        Map map = w.Game.map!;

        Transform subject;
        if (win)
        {
            if (!map.isCop && map.winLine is { ChildCount: > 0 } line) collision.Finish(line.GetChild(0));
            else w.Game.Win();
            Assert.True(w.StepUntil(() => w.Game.state == Game.States.Win, 2f), "the finish was not reached");
            subject = hero.Transform;
        }
        else
        {
            collision.KillPlayer(null, false);
            subject = w.Cam.Target!;
        }
        w.StepSeconds(SETTLE_SECONDS);

        Camera lens = w.Cam.vxCamera!;
        Vector3 eye = lens.Transform.Position;
        Vector3 chest = subject.Position + new Vector3(0f, win ? 1f : 0.2f, 0f);
        Vector3 screen = lens.WorldToScreenPoint(chest);
        float x = screen.X / w.Runtime.ScreenWidth, y = screen.Y / w.Runtime.ScreenHeight;
        Assert.True(screen.Z > 0f && x > SHOT_SIDE && x < 1f - SHOT_SIDE && y > SHOT_TOP && y < SHOT_BOTTOM,
            $"level {level}: the {(win ? "hero" : "body")} is at ({x:0.00}, {y:0.00}) on screen");

        // What is drawn matters, colliders or not: a mesh whose box the line of sight crosses hides the subject.
        string[] blocking = [.. w.Scene.Roots.SelectMany(static r => r.FindAllInChildren<MeshRenderer>())
            .Where(r => r.Enabled && r.Object.ActiveInHierarchy && r.Mesh is not null)
            .Where(r => !IsPartOf(r.Transform, w.Scene.Player.Transform) && !IsPartOf(r.Transform, subject) && !IsPartOf(r.Transform, w.Game.trash!.Transform))
            .Where(r => Crosses(r.Transform.InverseTransformPoint(eye), r.Transform.InverseTransformPoint(chest), r.Mesh!.Bounds))
            .Select(static r => r.Object.Name)];
        Assert.True(blocking.Length == 0, $"level {level}: {string.Join(", ", blocking)} stands in front of the lens");

        var inside = new List<Collider>();
        PhysicsQueries.OverlapSphere(w.Runtime, eye, 0.3f, inside, includeTriggers: false);
        Assert.True(inside.Count == 0, $"level {level}: the lens is inside {string.Join(", ", inside.Select(static c => c.Object.Name))}");

        if (!win)
        {
            (Vector3 origin, Vector3 through) = lens.ScreenPointToRay(new Vector2(w.Runtime.ScreenWidth / 2f, w.Runtime.ScreenHeight / 2f));
            Assert.True(PhysicsQueries.Raycast(w.Runtime, origin, through, 80f), $"level {level}: the lose shot looks at the sky");
        }
    }

    // Whether the segment from a to b (short of b by the subject's own size) passes through the box.
    private static bool Crosses(Vector3 a, Vector3 b, Bounds box)
    {
        float near = 0f, far = 1f - 0.5f / MathF.Max(0.5f, Vector3.Distance(a, b));
        for (int axis = 0; axis < 3; axis++)
        {
            float from = a[axis], d = b[axis] - a[axis], lo = box.Min[axis], hi = box.Max[axis];
            if (MathF.Abs(d) < 1e-6f)
            {
                if (from < lo || from > hi) return false;
                continue;
            }
            float t0 = (lo - from) / d, t1 = (hi - from) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        return true;
    }

    private static bool IsPartOf(Transform t, Transform root)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
