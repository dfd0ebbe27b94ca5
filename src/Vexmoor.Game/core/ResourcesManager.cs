using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>The catalogue of templates: which level is played for the current level number, and the named effect templates.</summary>
[ExecutionOrder(-1)]
public sealed class ResourcesManager : AResourcesManager
{
    public const string JUMP_IMPACT_EFFECT = "JumpImpact";
    public const string JUMP_EFFECT = "Jump";
    public const string HIT_EFFECT = "Hit";
    public const string DEATH_EFFECT = "Die";
    public const string WALL_END = "Wall";
    public const string WALL_TRAP_END = "WallTrap";
    public const string WALL_LINE = "WallLine";
    public const string END_AREA = "EndArea";
    public const string CIVILIAN = "Civilian";
    public const string BREAK_EFFECT = "BreakHelmet";
    public const string CANNON_BALL = "CannonBall";
    public const string PICK_COIN_EFFECT = "PickCoinEffect";
    public const string COMBO_EFFECT = "Combo";
    public const string WIN_EFFECT = "WinEffect";

    /// <summary>A name and its template: a plain pair, not a map.</summary>
    [Serializable]
    public sealed class Dictionary
    {
        public string name = "";
        public SceneObject? template;
    }

    /// <summary>A level template and the side it is played on.</summary>
    [Serializable]
    public sealed class MapList
    {
        public Map? map;
        public bool isCop;

        /// <summary>Makes <see cref="map"/> the first time the level is asked for, when the entry was listed
        /// without it: a start then builds only the level it plays.</summary>
        public Func<Map>? builder;
    }

    public Dictionary[] templates = [];
    public MapList[] mapList = [];

    // The side-choice variant of the level choice, switched off; kept so the side-choice screen has somewhere to write.
    public MapList[] mapChooseList = [];
    public bool copChosen;

    /// <summary>The template of the first entry named exactly <paramref name="name"/>; a missing name is a scene error.</summary>
    public SceneObject? GetTemplate(string name)
    {
        foreach (Dictionary d in templates)
            if (d.name == name) return d.template;
        Log.Error("[Resources] no template named " + name);
        return null;
    }

    /// <summary>
    /// The entry of level number <paramref name="level"/> (from 1), looping over the list: its template, which is
    /// never written to, and its side, which the state machine gives the built instance.
    /// </summary>
    public MapList GetMap(int level) => Entry(mapList, level);

    /// <summary>What <see cref="GetMap"/> gives for <paramref name="list"/>, before the list is the catalogue's (a start
    /// builds the level it will play beside the scene).</summary>
    public static MapList Entry(MapList[] list, int level)
    {
        if (list.Length == 0) throw new InvalidOperationException("The level list is empty: the scene needs at least one level");
        int n = list.Length;
        // Non-negative even for a level number below 1 read from a hand-edited preference file.
        int index = ((level - 1) % n + n) % n;
        MapList entry = list[index];
        if (entry.map is null && entry.builder is { } build)
        {
            entry.map = build();
            entry.builder = null;
        }
        if (entry.map is null) throw new InvalidOperationException($"Level entry {index} has no template");
        return entry;
    }
}
