namespace Vexmoor.App.Autopilot;

/// <summary>
/// How well the pilot plays. The expert sees and acts at once, steers true, learns each beam's rhythm and keeps
/// its finger on the joystick; the novice plays as a new player does.
/// </summary>
/// <param name="Name">The name the command line and the reports use.</param>
/// <param name="ReactionDelay">Real seconds between seeing the play and acting on it.</param>
/// <param name="SteerNoise">Degrees the hand strays either side of the heading it means.</param>
/// <param name="WatchesBeams">Learns a beam's rhythm; otherwise takes a beam to stay where it points.</param>
/// <param name="HoldShare">The share of the time the finger stays on the joystick during play (1: always).</param>
public sealed record PilotProfile(string Name, float ReactionDelay, float SteerNoise, bool WatchesBeams, float HoldShare)
{
    public static readonly PilotProfile Expert = new("expert", 0f, 0f, true, 1f);

    public static readonly PilotProfile Novice = new("novice", 0.25f, 20f, false, 0.5f);

    public static IReadOnlyList<PilotProfile> All { get; } = [Expert, Novice];

    /// <summary>The profile of that name (any case), or null.</summary>
    public static PilotProfile? Named(string name) =>
        All.FirstOrDefault(p => p.Name.Equals(name.Trim(), StringComparison.OrdinalIgnoreCase));
}
