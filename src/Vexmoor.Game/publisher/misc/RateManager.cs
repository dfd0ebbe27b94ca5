namespace Vexmoor.GameUtils;

/// <summary>
/// The rating prompt. The game never opens one by itself on this platform; the advertisement scheduler only
/// asks whether one is on screen, so that no interstitial covers it.
/// </summary>
public class RateManager : BaseManager
{
    /// <summary>The prompt on screen, if any (set by whoever opens it).</summary>
    public Engine.SceneObject? popup;

    /// <summary>True while the rating pop-up exists and is shown.</summary>
    public bool IsShow() => popup is { IsDestroyed: false, ActiveInHierarchy: true };
}
