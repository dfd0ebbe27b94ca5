using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor.App.Autopilot;

/// <summary>Where a run's pointer input comes from, one frame at a time.</summary>
public interface IInputSource
{
    /// <summary>Adds this frame's pointer events (sent before the frame runs) from what is on screen now.</summary>
    void Frame(PlayerView view, int frame, List<PointerEvent> events);
}

/// <summary>What the pilot may do besides playing.</summary>
public sealed record PilotOptions
{
    /// <summary>Take the rescue offer after a lethal hit (otherwise say no thanks).</summary>
    public bool AcceptRescue { get; init; }

    /// <summary>Take a bonus card from the pre-level offer (otherwise no thanks).</summary>
    public bool AcceptBonus { get; init; }

    /// <summary>Press Next or Retry on the end screens (a soak goes on; a single run stops there).</summary>
    public bool Continue { get; init; } = true;

    /// <summary>Seconds of play after which the pilot gives a level up: Skip, or Back when Skip does not help.</summary>
    public float? GiveUpAfter { get; init; }

    /// <summary>Where the pilot writes what it sees and chooses during play, four lines a second; none when null.</summary>
    public TextWriter? Trace { get; init; }

    /// <summary>After this many losses in a row the pilot skips the next try (Skip, as soon as it shows).</summary>
    public int? SkipAfterLosses { get; init; }

    /// <summary>How well the pilot plays; the expert unless told.</summary>
    public PilotProfile Profile { get; init; } = PilotProfile.Expert;

    /// <summary>The run's seed: where an unsteady hand strays is drawn from it.</summary>
    public int Seed { get; init; }
}

/// <summary>
/// Plays like a person with one finger: taps the buttons on screen, and during play holds the finger down and
/// drags the dynamic joystick toward the heading it wants. In a rioter level it follows the level's route toward
/// the finish, swerving round traps and cops; in a cop level it runs at the nearest civilian. It decides only
/// from <see cref="PlayerView"/> and the level's layout file, and plays as well as its <see cref="PilotProfile"/> lets it.
/// </summary>
public sealed class Pilot : IInputSource
{
    private readonly IReadOnlyList<LevelData> _levels;
    private readonly Finger _finger = new();
    private readonly Menus _menus;
    private readonly DangerModel _danger;
    private readonly Steering _steering;
    private readonly ViewDelay _delay;
    private LevelLayout? _layout;
    private int _layoutLevel;

    public Pilot(IReadOnlyList<LevelData> levels, PilotOptions? options = null)
    {
        _levels = levels;
        PilotOptions o = options ?? new PilotOptions();
        Profile = o.Profile;
        _menus = new Menus(o, _finger);
        _danger = new DangerModel(Profile.WatchesBeams);
        _delay = new ViewDelay(Profile.ReactionDelay);
        _steering = new Steering(_finger, _danger, new HandError(Profile, o.Seed), o.Trace is { } t ? new PilotTrace(t) : null);
    }

    public PilotProfile Profile { get; }

    /// <summary>The heading the pilot last steered for (yaw, degrees), for the report's curious reader.</summary>
    public float Heading => _steering.Heading;

    /// <summary>How many times the pilot pressed Skip or Back to give a level up.</summary>
    public int GaveUp => _menus.GaveUp;

    public void Frame(PlayerView view, int frame, List<PointerEvent> events)
    {
        if (view.LevelCaption is { } n && (n != _layoutLevel || _layout is null))
        {
            _layoutLevel = n;
            _layout = LevelLayout.ForLevel(_levels, n);
            _danger.NewLevel();
        }
        if (_finger.FinishTap(frame, events)) return;
        // What covers the play (an advertisement, the rescue) comes first: the game waits for it.
        if (_menus.AnswerCover(view, frame, events)) return;
        if (view.InGame && view.Runner is not null && _layout is not null)
        {
            if (_menus.GiveUpInPlay(view, frame, events)) return;
            PlayerView seen = _delay.Seen(view);
            _steering.Steer(seen, view, seen.Runner ?? view.Runner.Value, _layout, events);
            return;
        }
        _delay.Clear();
        _menus.BetweenLevels(view, frame, events);
    }
}
