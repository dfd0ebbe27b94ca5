using System.Diagnostics;
using Vexmoor.App.Autopilot;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Bench.Budgets;

/// <summary>What a stretch of play cost: game frames only, the pilot's looking and choosing left out.</summary>
internal sealed record PlayCost(double Seconds, double BytesPerFrame, int Frames, double PhysicsSeconds, double JitterSeconds, double HandlerSeconds, InPlayBytes InPlay)
{
    /// <summary>Bodies in the physics, and the dynamic ones awake, on the average frame: the work Jitter's step grows with.</summary>
    public (double All, double Awake) Bodies { get; init; }

    /// <summary>Seconds of the machine per minute of play at 1/60 s frames.</summary>
    public double PerMinute => Frames == 0 ? 0 : Seconds * 3600.0 / Frames;

    /// <summary>The physics layer's step, the game's contact and trigger handlers left out, over Jitter's own step inside it.</summary>
    public double LayerOverJitter => JitterSeconds == 0 ? 0 : (PhysicsSeconds - HandlerSeconds) / JitterSeconds;
}

/// <summary>
/// Bytes a frame counting only frames more than <see cref="LevelPlay.InPlayAfter"/> into their level: the steady
/// play without the start of each replay (units switched on, the arrows made).
/// </summary>
internal sealed record InPlayBytes(double BytesPerFrame, int Frames);

/// <summary>
/// Plays a level with the autopilot (restarting it as often as it ends) and times the game's frames. Levels
/// other than the packaged ones (a crowded copy, say) come in through <paramref name="files"/> and <paramref name="maps"/>.
/// </summary>
internal static class LevelPlay
{
    /// <summary>Frames into a level after which a frame counts as steady play for <see cref="InPlayBytes"/>.</summary>
    public const int InPlayAfter = 300;

    public static PlayCost Play(int level, float playSeconds, int warmupFrames, IReadOnlyList<LevelData>? files = null, ResourcesManager.MapList[]? maps = null)
    {
        using var session = new GameSession(new SessionSettings { Level = level, Seed = 1, Levels = maps });
        var pilot = new Pilot(files ?? Modes.LevelFiles, new PilotOptions { Continue = true, GiveUpAfter = 120f });
        PhysicsSystem physics = PhysicsSystem.For(session.Runtime);
        long ticks = 0, bytes = 0, physicsTicks = 0, jitterTicks = 0, handlerTicks = 0, bodies = 0, awake = 0, inPlayBytes = 0;
        int frames = 0, played = 0, intoLevel = 0, inPlayFrames = 0;
        while (played * session.Host.FrameTime < playSeconds && session.Frame < 200_000)
        {
            long stepBefore = physics.StepTicks, jitterBefore = physics.World.JitterTicks, handlerBefore = physics.HandlerTicks;
            session.Step(pilot);
            Game.States s = session.State;
            if (s is Game.States.Win or Game.States.Lose) session.Scene.DataManager.SetInt(DataManager.LEVEL, level);
            if (s is not (Game.States.Playing or Game.States.WillLose))
            {
                intoLevel = 0;
                continue;
            }
            played++;
            intoLevel++;
            if (played <= warmupFrames) continue;
            ticks += session.LastFrameTicks;
            bytes += session.LastFrameBytes;
            if (intoLevel > InPlayAfter)
            {
                inPlayBytes += session.LastFrameBytes;
                inPlayFrames++;
            }
            physicsTicks += physics.StepTicks - stepBefore;
            jitterTicks += physics.World.JitterTicks - jitterBefore;
            handlerTicks += physics.HandlerTicks - handlerBefore;
            bodies += physics.BodyCount;
            awake += physics.World.AwakeDynamic.Count;
            frames++;
        }
        double f = Stopwatch.Frequency;
        double perFrame = Math.Max(frames, 1);
        var inPlay = new InPlayBytes(inPlayFrames > 0 ? inPlayBytes / (double)inPlayFrames : 0, inPlayFrames);
        return new PlayCost(ticks / f, frames > 0 ? bytes / (double)frames : 0, frames, physicsTicks / f, jitterTicks / f, handlerTicks / f, inPlay)
        {
            Bodies = (bodies / perFrame, awake / perFrame),
        };
    }

    /// <summary>The level number (from 1) of a packaged level.</summary>
    public static int NumberOf(LevelData data)
    {
        for (int i = 0; i < Modes.LevelFiles.Count; i++)
        {
            if (ReferenceEquals(Modes.LevelFiles[i], data)) return i + 1;
        }
        return 1;
    }
}
