using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;

namespace Vexmoor;

/// <summary>An accessory a unit may wear and its weight in the draw.</summary>
[Serializable]
public sealed class Item
{
    public SceneObject? item;
    public int chance;
}

/// <summary>Shows one randomly drawn accessory on a unit at the start of play, on one unit in seven.</summary>
public sealed class Accesories : VxBehaviour
{
    public bool isPlayer;
    public Item[] items = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        if (GAME is { } g) g.onStateChanged += Launch;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (GAME is { } g) g.onStateChanged -= Launch;
    }

    public void Launch(Game.States state)
    {
        if (state != Game.States.Playing) return;
        foreach (Item i in items) i.item?.SetActive(false);
        if (GAME.GetBonus(Game.Bonus.Armor) || GAME.videoMode) return;
        if (GAME.map is not { isCop: true } || !isPlayer) SelectRandomAccesory();
    }

    public void SelectRandomAccesory()
    {
        int total = 0;
        foreach (Item i in items) total += i.chance;
        int r = total > 0 ? EngineRandom.Current.Range(0, total) : 0;
        Item? chosen = Pick(items, r);
        if (chosen is not null && EngineRandom.Current.Range(0, 7) == 0) chosen.item?.SetActive(true);
    }

    /// <summary>The first item whose running sum of weights reaches <paramref name="draw"/>; hides every item on the way.</summary>
    internal static Item? Pick(Item[] items, int draw)
    {
        int sum = 0;
        Item? chosen = null;
        foreach (Item i in items)
        {
            i.item?.SetActive(false);
            sum += i.chance;
            if (chosen is null && sum >= draw) chosen = i;
        }
        return chosen;
    }
}
