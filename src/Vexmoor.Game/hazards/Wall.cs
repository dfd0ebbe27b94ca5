using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>A wall block that keeps track of the blocks touching it above, below and on each side.</summary>
public class Wall : VxBehaviour, ITriggerHandler
{
    private const float SAME_COLUMN = 0.1f;
    private const int MAX_STEPS = 10;

    private MeshRenderer? _mesh;

    public Wall? topWall;
    public Wall? botWall;
    public Wall? rightWall;
    public Wall? leftWall;

    protected override void OnCreate()
    {
        base.OnCreate();
        _mesh = Get<MeshRenderer>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Get<Wall>() is not { } block || block == this) return;
        switch (Classify(block))
        {
            case Side.Top: topWall = block; break;
            case Side.Bottom: botWall = block; break;
            case Side.Right: rightWall = block; break;
            default: leftWall = block; break;
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.Object.Get<Wall>() is not { } block || block == this) return;
        switch (Classify(block))
        {
            case Side.Top when topWall == block: topWall = null; break;
            case Side.Bottom when botWall == block: botWall = null; break;
            case Side.Right when rightWall == block: rightWall = null; break;
            case Side.Left when leftWall == block: leftWall = null; break;
        }
    }

    public MeshRenderer? GetMeshTop(int index)
    {
        Wall block = this;
        while (index <= MAX_STEPS && block.topWall is { } up)
        {
            block = up;
            index++;
        }
        return block._mesh;
    }

    public MeshRenderer? GetMeshBot(float direction, int index)
    {
        Wall block = this;
        while (direction != 0f && index <= MAX_STEPS && block.botWall is { } down
               && (direction > 0f ? down.leftWall is null : down.rightWall is null))
        {
            block = down;
            index++;
        }
        return block._mesh;
    }

    private enum Side
    {
        Top,
        Bottom,
        Right,
        Left,
    }

    private Side Classify(Wall other)
    {
        System.Numerics.Vector3 me = Transform.Position, it = other.Transform.Position;
        if (MathF.Abs(me.X - it.X) < SAME_COLUMN) return it.Y > me.Y ? Side.Top : Side.Bottom;
        return it.X > me.X ? Side.Right : Side.Left;
    }
}
