using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;

namespace Vexmoor;

/// <summary>The level's navigation surface as the state machine sees it: built at level load when it has no data.</summary>
public sealed class LevelNavigation : Component
{
    public bool HasNavigationData => Get<NavSurface>()?.HasData ?? false;

    public void BuildNavigationData() => Get<NavSurface>()?.BuildNavigation();
}
