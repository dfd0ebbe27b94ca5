using Vexmoor.Engine;

namespace Vexmoor.App.Autopilot;

/// <summary>
/// What the pilot does with the screens around play: lets an advertisement run, answers the rescue and bonus
/// offers, presses Play, Next or Retry, and gives a level up (Skip, then Back) when told to.
/// </summary>
internal sealed class Menus
{
    // A rewarded advertisement pays after running its length (10 s here); a player lets it run.
    private const int AD_PATIENCE = 15 * 60;
    private const int BONUS_RETRY = 90;

    private readonly PilotOptions _options;
    private readonly Finger _finger;
    private int _bonusTakenAt = -1;
    private int _bonusTries;
    private int _lossesInARow;
    private int _adSince = -1;
    private float _playSince = float.NaN;

    public Menus(PilotOptions options, Finger finger)
    {
        _options = options;
        _finger = finger;
    }

    /// <summary>How many times the pilot pressed Skip or Back to give a level up.</summary>
    public int GaveUp { get; private set; }

    /// <summary>Answers what covers the play (an advertisement, the rescue offer); true when something did.</summary>
    public bool AnswerCover(PlayerView view, int frame, List<PointerEvent> events)
    {
        // An advertisement over everything: a player lets it run, and closes it with its cross if it stays.
        if (view.Find(ButtonRole.AdClose) is { } cross)
        {
            if (_adSince < 0) _adSince = frame;
            if (frame - _adSince > AD_PATIENCE)
            {
                _adSince = -1;
                _finger.Tap(cross, frame, events);
            }
            else _finger.Lift(events);
            return true;
        }
        _adSince = -1;
        // Before its cross shows, an interstitial still covers the screen: a tap on what lies under it (Retry)
        // does nothing, and counting it would make one loss look like several.
        if (view.AdPageUp)
        {
            _finger.Lift(events);
            return true;
        }

        // The rescue freezes the game until answered.
        VisibleButton? rescue = _options.AcceptRescue
            ? view.Find(ButtonRole.RescueYes) ?? view.Find(ButtonRole.RescueNo)
            : view.Find(ButtonRole.RescueNo);
        if (rescue is null) return false;
        _finger.Tap(rescue.Value, frame, events);
        return true;
    }

    /// <summary>During play: presses Skip or Back when the level is to be given up; true when it did.</summary>
    public bool GiveUpInPlay(PlayerView view, int frame, List<PointerEvent> events)
    {
        if (float.IsNaN(_playSince)) _playSince = view.GameTime;
        if (frame < _finger.QuietUntil) return false;
        if (_options.SkipAfterLosses is { } losses && _lossesInARow >= losses && view.Find(ButtonRole.Skip) is { } skip)
        {
            GaveUp++;
            _finger.Tap(skip, frame, events);
            return true;
        }
        float played = view.GameTime - _playSince;
        if (_options.GiveUpAfter is { } limit && played > limit
            && (played > limit + 5f ? view.Find(ButtonRole.Back) : view.Find(ButtonRole.Skip) ?? view.Find(ButtonRole.Back)) is { } giveUp)
        {
            GaveUp++;
            _finger.Tap(giveUp, frame, events);
            return true;
        }
        return false;
    }

    /// <summary>Between levels: the finger comes up and the next button is pressed.</summary>
    public void BetweenLevels(PlayerView view, int frame, List<PointerEvent> events)
    {
        _playSince = float.NaN;
        _finger.Lift(events);
        if (frame < _finger.QuietUntil) return;
        if (PickButton(view, frame) is { } b) _finger.Tap(b, frame, events);
    }

    private VisibleButton? PickButton(PlayerView view, int frame)
    {
        // A card is tapped again if nothing came of it (the advertisement behind it may not pay); after three
        // tries the offer's "no thanks" starts the level anyway.
        if (view.Find(ButtonRole.BonusCard) is { } card && _options.AcceptBonus && _bonusTries < 3
            && (_bonusTakenAt < 0 || frame - _bonusTakenAt > BONUS_RETRY))
        {
            _bonusTakenAt = frame;
            _bonusTries++;
            return card;
        }
        if (view.Find(ButtonRole.Play) is { } play)
        {
            _bonusTakenAt = -1;
            _bonusTries = 0;
            return play;
        }
        if (view.Find(ButtonRole.BonusNo) is { } no && (!_options.AcceptBonus || (_bonusTries >= 3 && frame - _bonusTakenAt > BONUS_RETRY)))
        {
            _bonusTakenAt = -1;
            _bonusTries = 0;
            return no;
        }
        if (!_options.Continue) return null;
        if (view.Find(ButtonRole.Next) is { } next)
        {
            _lossesInARow = 0;
            return next;
        }
        if (view.Find(ButtonRole.Retry) is { } retry)
        {
            _lossesInARow++;
            return retry;
        }
        return null;
    }
}
