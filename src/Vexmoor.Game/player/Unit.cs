namespace Vexmoor;

/// <summary>Base of every body that can run and die: the player's runner and the AI units.</summary>
public abstract class Unit : Movable
{
    public enum UnitTypes
    {
        Cop = 0,
        Civilian = 1,
    }

    /// <summary>Set by a chasing AI once it has picked this unit.</summary>
    public bool isTargeted;

    /// <summary>Set by the kill rules once an AI unit has crossed the finish line.</summary>
    public bool isDone;

    public UnitTypes type;

    public bool isAlive { get; protected set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        UnitRegistry.For(Runtime).Join(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        UnitRegistry.For(Runtime).Leave(this);
    }

    public virtual void Die() { }

    public virtual void RunAnimation(bool mode) { }
}
