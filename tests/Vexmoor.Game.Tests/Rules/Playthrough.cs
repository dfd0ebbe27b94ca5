using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Screens;

namespace Vexmoor.Tests.Rules;

/// <summary>
/// Level 2 of the packaged levels in the whole game, with our advertisement layer closing its displays by itself,
/// played through the pointer. Records every state the game broadcasts.
/// </summary>
internal sealed class Playthrough : IDisposable
{
    public const int LEVEL = 2;

    private static readonly AdNetworkSettings s_ads = new()
    {
        consentApplies = false, initLatency = 0.05f, loadLatency = 0.05f, rewardedLength = 0.6f,
        autoCloseAfter = 0.2f, interstitialCloseDelay = 0.1f,
    };

    public Playthrough()
    {
        W = new ScreensWorld(ads: s_ads, beforeFirstFrame: x => x.Scene.DataManager.SetInt(DataManager.LEVEL, LEVEL));
        W.Game.onStateChanged += s => Broadcasts.Add(s);
        FirstMap = W.Game.map!;
    }

    public ScreensWorld W { get; }

    public List<States> Broadcasts { get; } = [];

    /// <summary>The level built on the first frame.</summary>
    public Map FirstMap { get; }

    public Game Game => W.Game;

    public GameScreens Screens => W.Screens;

    public Character Runner => W.Scene.Player.character!;

    public ObstacleCollision Rules => Runner.Get<ObstacleCollision>()!;

    public UIRescue Rescue => Screens.game.uIRescue!;

    public HouseAdOverlay Ad => W.Scene.VxManager.adsManager!.network!.Overlay;

    public float FieldOfView => W.Cam.vxCamera!.FieldOfView;

    public void Dispose() => W.Dispose();

    public void Step(int frames = 1) => W.Step(frames);

    public void StepSeconds(float seconds) => W.StepSeconds(seconds);

    public bool StepUntil(Func<bool> done, float seconds) => W.StepUntil(done, seconds);

    /// <summary>Presses and lifts the finger on the middle of <paramref name="button"/>, as a player taps it.</summary>
    public void Tap(Button button)
    {
        UiRect r = button.Get<RectTransform>()!.ScreenRect;
        Assert.True(r.Width > 1f && r.Height > 1f && button.IsInteractable(), $"{button.Object.Name} is on screen to be tapped");
        var at = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        W.World.Host.PointerDown(at);
        W.World.Host.PointerUp(at);
        Step();
    }

    /// <summary>From the home screen of level 2 (its bonus offer up) into play, with the cops sent away.</summary>
    public void StartPlaying(bool glider = false)
    {
        Assert.True(StepUntil(() => Screens.home.bonuses!.bNo!.Object.ActiveInHierarchy, 3f), "no thanks shows");
        if (glider) Game.SetBonus(Bonus.DeltaPlane);
        Tap(Screens.home.bonuses!.bNo!);
        Assert.Equal(States.Playing, Game.state);
        // Only the staged moment may end the level: no cop runs at the runner.
        Game.map!.HideUnits();
        Step();
    }

    /// <summary>Plays on until SKIP has popped up and a rewarded advertisement is ready for it.</summary>
    public void WaitForSkip()
    {
        Button skip = Screens.game.bSkip!;
        Assert.True(StepUntil(() => skip.Interactable && skip.Transform.LocalScale == Vector3.One, 8f), "skip is up");
    }

    public Transform FinishLine => Find(Game.map!.Object.Transform, t => t.Object.CompareTag(LevelTags.FINISH_LINE))!;

    /// <summary>A lethal spike of no size: only its tag counts for the rules.</summary>
    public Transform Spike()
    {
        var spike = new SceneObject("Spike", Game.trash!.Transform) { Tag = LevelTags.OBSTACLE_TRUE_KILL };
        return spike.Transform;
    }

    public Transform Obstacle => Find(Game.map!.Object.Transform, t => t.Object.CompareTag(LevelTags.OBSTACLE))!;

    public Climbable Wall => Game.map!.Object.FindInChildren<Climbable>()!;

    /// <summary>Taps through whatever is on screen until the home screen of a freshly built level shows.</summary>
    public void GoToNextHome()
    {
        for (float t = 0f; t < 30f; t += W.World.Host.FrameTime)
        {
            if (Game.state == States.Home && !ReferenceEquals(Game.map, FirstMap) && !Ad.IsOpen) return;
            if (Ad.IsOpen || !ReferenceEquals(Game.map, FirstMap)) Step();
            else if (Screens.win.Object.ActiveInHierarchy && Screens.win.bNext!.IsInteractable()) Tap(Screens.win.bNext);
            else if (Screens.lose.Object.ActiveInHierarchy && Screens.lose.bRetry!.IsInteractable()) Tap(Screens.lose.bRetry);
            else if (Rescue.Object.ActiveInHierarchy) Tap(Rescue.bNoThanks!);
            else if (Game.state == States.Playing && !Runner.isDone) Tap(Screens.game.bBack!);
            else if (Game.state == States.Home && Screens.home.bPlay!.Object.ActiveInHierarchy) Tap(Screens.home.bPlay);
            else if (Game.state == States.Home && Screens.home.bonuses!.bNo!.Object.ActiveInHierarchy) Tap(Screens.home.bonuses.bNo);
            else Step();
        }
        Assert.Fail($"never got to the next level's home screen (state {Game.state})");
    }

    private static Transform? Find(Transform root, Func<Transform, bool> match)
    {
        if (match(root)) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (Find(root.GetChild(i), match) is { } t) return t;
        return null;
    }
}
