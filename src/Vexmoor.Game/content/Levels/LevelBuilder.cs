using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// Turns checked level data into a level template: a detached object tree carrying <see cref="Map"/> with every
/// setting, the buildings, pieces, spots, groups, the finish with its generators, and a navigation surface that
/// the state machine builds when the level is entered.
/// </summary>
public static class LevelBuilder
{
    public const string BUILDINGS = "Buildings";
    public const string PIECES = "Pieces";
    public const string WAYPOINTS = "Waypoints";
    public const string AI_SPOTS = "AISpots";
    public const string COP_STARTS = "CopStarts";
    public const string PLAYER_START = "PlayerStart";

    // Plates show 1 to 99; the finish banner's chequers drift a cell every two seconds.
    public const int PLATE_NUMBERS = 99;
    public const float BANNER_SCROLL = 0.5f;
    public const string RESPAWN = "Respawn";
    public const string END_SPOT = "EndSpot";

    /// <summary>Height of the respawn point above the roof, so a unit put there lands instead of sinking in.</summary>
    public const float RESPAWN_LIFT = 0.5f;

    public static Map Build(LevelData level, LevelKit? kit = null)
    {
        kit ??= LevelKit.Default;
        var root = new SceneObject("Level " + level.Name);
        Map map = root.AddComponent<Map>();
        map.decorsName = level.DecorsName;
        map.positionOffset = level.PositionOffset;
        map.direction = level.Direction;
        map.centeredCameraOffset = level.CenteredCameraOffset;
        map.copCameraOffset = level.CopCameraOffset;
        map.excludedBonus = [.. level.ExcludedBonus.Select(static b => Enum.Parse<Game.Bonus>(b))];
        map.isCop = level.IsCop;

        NavSurface nav = root.AddComponent<NavSurface>();
        nav.ClimbableMarker = typeof(Climbable);
        root.AddComponent<LevelNavigation>();

        Transform t = root.Transform;
        map.buildingsParent = Buildings(level, t);
        map.playerPos = Spot(t, PLAYER_START, level.PlayerStart);
        map.copPos = Group(t, COP_STARTS);
        for (int i = 0; i < level.CopStarts.Count; i++) Spot(map.copPos, $"CopStart {i}", level.CopStarts[i]);
        map.positions = Points(t, WAYPOINTS, "Waypoint", level.Waypoints);
        map.AISpots = Points(t, AI_SPOTS, "AISpot", level.AiSpots);

        var groups = new LevelGroups(t);
        foreach (PieceData piece in level.Pieces)
        {
            PieceKind kind = PieceBuilders.Find(piece.Type)
                ?? throw new LevelFormatException(level.File, piece.Label, "type", $"no builder for the piece type '{piece.Type}'");
            kind.Build(new PieceBuild(level, piece, groups.For(kind, piece), kit));
        }
        map.obstacles = groups.obstacles;
        map.obstaclesSup = groups.obstaclesSup;
        map.coins = groups.coins;
        map.directionArrows = groups.arrows;
        map.policeSup = groups.PoliceSup;
        map.policeMore = groups.PoliceMore;

        map.winLine = Finish(level, t);
        RoofProps.Dress(t, level);
        root.AddComponent<SideLook>();
        return map;
    }

    private static Transform Group(Transform parent, string name) => new SceneObject(name, parent).Transform;

    private static Transform Spot(Transform parent, string name, LevelSpot spot)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = spot.Position;
        obj.Transform.LocalRotation = Rotations.Euler(0f, spot.Yaw, 0f);
        return obj.Transform;
    }

    private static Transform Points(Transform parent, string name, string child, IReadOnlyList<Vector3> points)
    {
        Transform group = Group(parent, name);
        for (int i = 0; i < points.Count; i++) new SceneObject($"{child} {i}", group).Transform.LocalPosition = points[i];
        return group;
    }

    private static Transform Buildings(LevelData level, Transform parent)
    {
        Transform group = Group(parent, BUILDINGS);
        Color[] family = LevelLook.Sides[Math.Max(0, LevelFile.Palettes.ToList().IndexOf(level.Palette))];
        for (int i = 0; i < level.Buildings.Count; i++)
        {
            BuildingData b = level.Buildings[i];
            var obj = new SceneObject(b.Label, group);
            obj.Transform.LocalPosition = b.Position;
            // The respawn point first, so it is the building's first tagged child.
            if (b.Respawn is Vector3 r)
            {
                var respawn = new SceneObject(RESPAWN, obj.Transform) { Tag = LevelTags.RESPAWN_POINT };
                respawn.Transform.LocalPosition = r - b.Position + new Vector3(0f, RESPAWN_LIFT, 0f);
            }
            PieceBuilders.GroundBox(obj, b.Size);
            Roofed(obj.Transform, b.Size, b.Color ?? family[i % family.Length]);
        }
        return group;
    }

    // Sides in the building's colour with rows of windows, a light roof with a darker rim.
    private static void Roofed(Transform t, Vector3 size, Color side)
    {
        const float roof = 0.2f, rim = 0.3f;
        LevelLook.Box(t, "Body", new Vector3(0f, (size.Y - roof) / 2f, 0f), size with { Y = size.Y - roof }, side);
        LevelLook.Box(t, "Roof", new Vector3(0f, size.Y - roof / 2f, 0f), size with { Y = roof }, LevelLook.Roof);
        LevelLook.Box(t, "Rim", new Vector3(0f, size.Y - roof - 0.05f, 0f), new Vector3(size.X + rim, 0.1f, size.Z + rim), LevelLook.RoofRim);
        LevelLook.Windows(t, size with { Y = size.Y - roof - 0.3f });
    }

    private const float FINISH_REACH = 15f;

    private static Transform Finish(LevelData level, Transform parent)
    {
        FinishData f = level.Finish;
        var line = new SceneObject("FinishLine", parent) { Tag = LevelTags.FINISH_LINE };
        line.Transform.LocalPosition = f.Position;
        // The end spot must stay the line's first child: the contact rules jump the finisher onto it.
        new SceneObject(END_SPOT, line.Transform).Transform.LocalPosition = f.EndSpot - f.Position;
        // The line counts as high as a glide or a jump can carry a runner over it.
        PieceBuilders.Volume(line, f.Size with { Y = MathF.Max(f.Size.Y, FINISH_REACH) });
        Checkers(line.Transform, f.Size);

        var end = new SceneObject("EndLine", parent);
        end.Transform.LocalPosition = f.Plaza;
        EndLineGenerator generator = end.AddComponent<EndLineGenerator>();
        generator.nbWalls = f.NbWalls;
        generator.gradient = LevelLook.FinishGradient();

        var floorObj = new SceneObject("EndingFloor", parent);
        floorObj.Transform.LocalPosition = f.Plaza;
        EndingFloor floor = floorObj.AddComponent<EndingFloor>();
        floor.floorNb = f.FloorNb;
        floor.colorGradient = LevelLook.FinishGradient();
        floor.floorTemplate = TrackTemplates.FloorTile;

        if (f.Car is Vector3 car) Car(parent, car);
        return line.Transform;
    }

    // A checkered strip across the line, two posts and a banner.
    private static void Checkers(Transform t, Vector3 size)
    {
        const float cell = 0.6f;
        int columns = Math.Max(1, (int)MathF.Round(size.X / cell));
        float w = size.X / columns;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < columns; i++)
                LevelLook.Box(t, "Check", new Vector3(-size.X / 2f + w * (i + 0.5f), 0.03f, (row - 0.5f) * cell), new Vector3(w, 0.06f, cell),
                    (i + row) % 2 == 0 ? LevelLook.White : LevelLook.Dark);
        float h = MathF.Max(3f, MathF.Min(size.Y, 4.5f));
        LevelLook.Box(t, "Post", new Vector3(-size.X / 2f, h / 2f, 0f), new Vector3(0.35f, h, 0.35f), LevelLook.Dark);
        LevelLook.Box(t, "Post", new Vector3(size.X / 2f, h / 2f, 0f), new Vector3(0.35f, h, 0.35f), LevelLook.Dark);
        MeshRenderer banner = LevelLook.Box(t, "Banner", new Vector3(0f, h, 0f), new Vector3(size.X + 0.35f, 0.7f, 0.25f), LevelLook.Gold);
        // Its own material: the chequers run along the banner, not along every gold thing in the level.
        banner.Material = LevelLook.BannerMaterial(size.X);
        banner.Object.AddComponent<MaterialStream>().scrollSpeed = new Vector2(BANNER_SCROLL, 0f);
    }

    // The car at the finish, with the arrow sign that only a fleeing runner needs.
    private static void Car(Transform parent, Vector3 at)
    {
        var obj = new SceneObject("EndLineCar", parent);
        obj.Transform.LocalPosition = at;
        obj.Layer = Layers.Ground;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1.4f, 4f);
        box.Center = new Vector3(0f, 0.7f, 0f);
        MeshRenderer body = LevelLook.Box(obj.Transform, "Body", new Vector3(0f, 0.55f, 0f), new Vector3(2f, 0.8f, 4f), LevelLook.Car);
        body.Object.AddComponent<RandomColor>().gradient = LevelLook.CarGradient();
        LevelLook.Box(obj.Transform, "Cabin", new Vector3(0f, 1.2f, -0.3f), new Vector3(1.7f, 0.6f, 2f), LevelLook.White);
        NumberPlate(obj.Transform);
        var sign = new SceneObject("Feedback", obj.Transform);
        sign.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        LevelLook.Box(sign.Transform, "Pole", new Vector3(0f, -0.6f, 0f), new Vector3(0.15f, 1.2f, 0.15f), LevelLook.Dark);
        LevelLook.Box(sign.Transform, "Board", new Vector3(0f, 0.3f, 0f), new Vector3(1.6f, 0.8f, 0.12f), LevelLook.Band);
        EndLineCar endCar = obj.AddComponent<EndLineCar>();
        endCar.feedback = [sign];
    }

    // A plate on the car's back with a number of its own every time the level is built.
    private static void NumberPlate(Transform car)
    {
        LevelLook.Box(car, "Plate", new Vector3(0f, 0.55f, -2.01f), new Vector3(0.9f, 0.3f, 0.02f), LevelLook.White);
        var obj = new SceneObject("PlateNumber", car);
        obj.Transform.LocalPosition = new Vector3(0f, 0.55f, -2.03f);
        obj.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        TextLabel label = obj.AddComponent<TextLabel>();
        label.Size = 0.25f;
        label.Color = LevelLook.Dark;
        RandomNumber number = obj.AddComponent<RandomNumber>();
        number.max = PLATE_NUMBERS;
        number.text = label;
    }

    /// <summary>The level's group objects, made on first use (optional groups stay absent when nothing joins them).</summary>
    private sealed class LevelGroups(Transform root)
    {
        public SceneObject? obstacles;
        public SceneObject? obstaclesSup;
        public SceneObject? coins;
        public SceneObject? arrows;
        private Transform? _pieces;
        private SceneObject? _police;
        private SceneObject? _policeSup;
        private SceneObject? _policeMore;

        // Both police groups are required by the level, even when empty.
        public SceneObject PoliceSup => _policeSup ??= new SceneObject("PoliceSup", root);

        public SceneObject PoliceMore => _policeMore ??= new SceneObject("PoliceMore", root);

        public Transform For(PieceKind kind, PieceData piece)
        {
            if (piece.Group == PieceTable.GROUP_OBSTACLES) return (obstacles ??= new SceneObject("Obstacles", root)).Transform;
            if (piece.Group == PieceTable.GROUP_OBSTACLES_SUP) return (obstaclesSup ??= new SceneObject("ObstaclesSup", root)).Transform;
            return kind.Home switch
            {
                PieceHome.Coins => (coins ??= new SceneObject("Coins", root)).Transform,
                PieceHome.Arrows => (arrows ??= new SceneObject("DirectionArrows", root)).Transform,
                PieceHome.Police => piece.Fields.String("police") switch
                {
                    PieceTable.GROUP_POLICE_SUP => PoliceSup.Transform,
                    PieceTable.GROUP_POLICE_MORE => PoliceMore.Transform,
                    _ => (_police ??= new SceneObject("Police", root)).Transform,
                },
                _ => _pieces ??= new SceneObject(PIECES, root).Transform,
            };
        }
    }
}
