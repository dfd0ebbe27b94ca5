using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Tests.Players;

/// <summary>
/// Level 1 in a real window, steered with the mouse the way a player would: press, then drag the finger to point
/// the runner where it should go, across the roofs, up the wall and on to the finish, juking past the cops.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RunnerWindowTests
{
    private static readonly string Folder = GameWindow.Folder;
    // Named for this process: a suite running beside this one on the same machine deletes its own shots first.
    public static readonly string RunShot = Path.Combine(Folder, $"runner-mid-run-{Environment.ProcessId}.png");
    public static readonly string ClimbShot = Path.Combine(Folder, $"runner-mid-climb-{Environment.ProcessId}.png");

    // Level 1 as the game loads it: the route is laid over its own pieces, so a moved wall or block moves the line.
    private static readonly LevelData Level = LevelLibrary.LoadAll()[0];
    private static readonly PieceData WallPiece = Level.Pieces.First(static p => p.Type == "wall");

    // The blocks that stand across the middle of the way.
    private static readonly PieceData[] Blocks = [.. Level.Pieces
        .Where(static p => p.Type == "obstacle" && MathF.Abs(p.Position.X) < (p.Size.X / 2f) + 0.5f)
        .OrderBy(static p => p.Position.Z)];

    // The line a player takes through level 1: round every block that stands across the middle, otherwise down
    // the middle, square into the wall, and on to the finish. Points close together, so that after a dodge the
    // runner comes back to the middle within a few metres.
    private static readonly Vector2[] Line = BuildLine();

    private static Vector2[] BuildLine()
    {
        PieceData[] blocks = Blocks;
        var line = new List<Vector2>();
        float end = Level.Finish.EndSpot.Z + 4f;
        for (float z = Level.PlayerStart.Position.Z + 4f; z < end; z += 4f)
        {
            if (blocks.Any(b => z > b.Position.Z - 6f && z < b.Position.Z + 5f)) continue;
            line.Add(new Vector2(0f, z));
        }
        foreach (PieceData b in blocks)
        {
            // Round it on the right, a body's width clear of its edge.
            float x = b.Position.X + (b.Size.X / 2f) + 1.7f;
            line.Add(new Vector2(x, b.Position.Z - 4f));
            // Level with its near face too: coming from far across, the runner must not cut the corner.
            line.Add(new Vector2(x, b.Position.Z - (b.Size.Z / 2f) - 0.3f));
            line.Add(new Vector2(x, b.Position.Z + 3f));
        }
        return [.. line.OrderBy(static v => v.Y)];
    }

    [WindowFact]
    public void TheMouseSteersTheRunnerAcrossLevelOneUpTheWallToTheFinish()
    {
        foreach (string f in new[] { RunShot, ClimbShot }) if (File.Exists(f)) File.Delete(f);
        bool runShot = false, climbShot = false, climbed = false;
        float maxZ = float.MinValue;
        UiRect ring = default;
        Game.States finalState = Game.States.None;
        using (var w = new GameWindow(3, static rt => VexmoorScene.Build(rt, new SceneSettings { vxConfig = new VxConfig() })))
        {
            Runtime runtime = w.Runtime;
            VexmoorScene scene = w.Scene;
            WindowHost host = w.Host;
            Character runner = scene.Player.character!;
            ClimbBehaviour climb = runner.Get<ClimbBehaviour>()!;
            DynamicJoystick stick = scene.Screens.game.dynamicJoystick!;
            w.Frames(40);
            Assert.Equal(Game.States.Home, scene.Game.state);
            scene.Screens.home.bPlay!.Click();
            w.Frames(10);
            Assert.Equal(Game.States.Playing, scene.Game.state);

            // The finger goes down low in the middle of the screen and stays down for the whole run.
            var finger = new Vector2(runtime.ScreenWidth * 0.5f, runtime.ScreenHeight * 0.72f);
            runtime.Pointer.Down(finger);
            host.RunFrame();
            Vector2 centre = finger;
            for (int frame = 0; frame < 60 * 60 && scene.Game.state == Game.States.Playing; frame++)
            {
                Vector3 p = runner.Transform.Position;
                maxZ = MathF.Max(maxZ, p.Z);
                if (!runner.IsBusy())
                {
                    // Where the player wants to go, seen through the camera: the stick turns by the camera's yaw.
                    float heading = HeadingTo(p, scene.Game.map);
                    float cameraYaw = scene.Cam.vxCamera!.Transform.EulerAngles.Y;
                    float a = (heading - cameraYaw) * MathF.PI / 180f;
                    float r = stick.background!.Size.X / 2f * stick.canvas!.ScaleFactor;
                    centre = stick.background.ScreenPosition;
                    Vector2 target = centre + (new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (0.75f * r));
                    // A small wobble, as a real finger never holds still.
                    target += new Vector2(MathF.Sin(frame * 0.37f), MathF.Cos(frame * 0.29f)) * 1.5f;
                    runtime.Pointer.Move(target);
                }
                climbed |= climb.IsClimbing();
                if (!runShot && p.Z > 28f && stick.background!.Object.ActiveInHierarchy)
                {
                    ring = stick.background.Get<RectTransform>()!.ScreenRect;
                    host.RequestScreenshot(RunShot);
                    runShot = true;
                }
                else if (!climbShot && climb.IsClimbing() && p.Y > WallPiece.Position.Y + 0.8f)
                {
                    host.RequestScreenshot(ClimbShot);
                    climbShot = true;
                }
                host.RunFrame();
            }
            runtime.Pointer.Up(finger);
            host.RunFrame();
            finalState = scene.Game.state;
            Assert.True(host.LastScreenshotOk != false, "the last screenshot was not written");
        }

        Assert.True(climbed, $"the runner should have climbed the wall at z = {WallPiece.Position.Z} onto the high roof (got to z = {maxZ}, {finalState})");
        Assert.True(maxZ > Level.Finish.Position.Z, $"the runner got only as far as z = {maxZ} ({finalState})");
        Assert.Equal(Game.States.Win, finalState);
        Assert.True(File.Exists(RunShot) && File.Exists(ClimbShot), "both screenshots should be written");

        // The stick's ring shows under the finger: its outline is near white where the layout put it.
        Raylib_cs.Image img = Rl.LoadImage(RunShot);
        try
        {
            int bright = 0, total = 0;
            Vector2 c = new(ring.X + (ring.Width / 2f), ring.Y + (ring.Height / 2f));
            float radius = ring.Width / 2f - 2f;
            for (int i = 0; i < 72; i++)
            {
                float t = i * MathF.Tau / 72f;
                int x = (int)(c.X + (MathF.Cos(t) * radius)), y = (int)(c.Y + (MathF.Sin(t) * radius));
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                total++;
                Raylib_cs.Color px = Rl.GetImageColor(img, x, y);
                if (px.R > 200 && px.G > 200 && px.B > 200) bright++;
            }
            Assert.True(total > 40 && bright > total / 2, $"ring outline: {bright} of {total} samples bright");
        }
        finally
        {
            Rl.UnloadImage(img);
        }
    }

    private static readonly Dictionary<Unit, float> _sides = [];

    /// <summary>The line's x at depth <paramref name="z"/>.</summary>
    private static float LaneAt(float z)
    {
        for (int i = 1; i < Line.Length; i++)
        {
            if (z <= Line[i].Y)
            {
                float t = (z - Line[i - 1].Y) / (Line[i].Y - Line[i - 1].Y);
                return Line[i - 1].X + ((Line[i].X - Line[i - 1].X) * Math.Clamp(t, 0f, 1f));
            }
        }
        return Line[^1].X;
    }

    private static float HeadingTo(Vector3 p, Map? map)
    {
        Vector2 at = new(p.X, p.Z);
        // A cop coming up ahead: lean to one side of it, then, once it commits, cut hard across to the other;
        // but not while rounding a block, where a feint would run the runner into it.
        bool rounding = Blocks.Any(b => p.Z > b.Position.Z - 6f && p.Z < b.Position.Z + (b.Size.Z / 2f) + 0.5f);
        if (map is not null && !rounding)
        {
            foreach (Unit cop in map.FindAllInChildren<Unit>())
            {
                if (cop.type != Unit.UnitTypes.Cop || !cop.isAlive) continue;
                Vector3 c = cop.Transform.Position;
                float dz = c.Z - p.Z;
                if (dz < -1.5f || dz > 14f || MathF.Abs(c.Y - p.Y) > 2f)
                {
                    _sides.Remove(cop);
                    continue;
                }
                // Pass on the side the line takes there (round the block, say), after a feint to the other side.
                if (!_sides.TryGetValue(cop, out float side))
                {
                    float lineX = LaneAt(c.Z);
                    _sides[cop] = side = MathF.Abs(lineX - c.X) > 0.5f ? MathF.Sign(lineX - c.X) : (c.X > 0f ? -1f : 1f);
                }
                float dist = Vector2.Distance(new Vector2(c.X, c.Z), at);
                // Up close, a cop that has followed the feint is not crossed in front of: the cut goes on past it
                // on whichever side the runner already is.
                if (dist <= 3.6f && MathF.Abs(p.X - c.X) > 1f && MathF.Abs(c.X + (MathF.Sign(p.X - c.X) * 3.5f)) < 5f)
                    _sides[cop] = side = MathF.Sign(p.X - c.X);
                float lane = dist > 3.6f ? c.X - (side * 1.6f) : c.X + (side * 3.5f);
                lane = Math.Clamp(lane, -5f, 5f);
                Vector2 d = new Vector2(lane, p.Z + (dist > 3.6f ? 4f : 1.2f)) - at;
                return MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
            }
        }
        foreach (Vector2 point in Line)
        {
            if (point.Y > at.Y + 1.5f)
            {
                Vector2 d = point - at;
                return MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
            }
        }
        return 0f;
    }
}
