using Vexmoor.Engine;

namespace Vexmoor;

// The state machine resets and fills the level's companions through these small interfaces, found on its own
// object and under its screens, so that its tests can stand probes in their place and read the order of calls.

/// <summary>Touch steering on the game's own object.</summary>
public interface ISteering
{
    void Reset();
}

/// <summary>The tap marker of the in-game screen.</summary>
public interface ITapMarker
{
    void Released();
}

/// <summary>The combo gauge of the in-game screen.</summary>
public interface IComboGauge
{
    void Reset();
}

/// <summary>The off-screen enemy indicators of the in-game screen.</summary>
public interface IEnemyIndicators
{
    void Reset();
}

/// <summary>The kill counter of the in-game screen, shown in cop levels only.</summary>
public interface IKillCounter
{
    SceneObject Object { get; }

    void SetEnemies(int max, int? current = null);

    void SetMapSetting(int hp);

    void Reset();
}

/// <summary>The home screen's preparation, run after each level build with that level's number.</summary>
public interface IHomeScreen
{
    void Init(int level);
}

/// <summary>The coin balance display, refreshed whenever the balance changes.</summary>
public interface ICoinDisplay
{
    void UpdateUI();
}

/// <summary>A navigation surface whose data is built at level load when it has none yet.</summary>
public interface INavigationSurface
{
    bool HasNavigationData { get; }

    void BuildNavigationData();
}
