using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// Cop levels: one arrow per civilian on the screen's border, pointing at it while it is alive and out of view,
/// in its colour, larger the closer it is to the player. The layer's origin is the centre of the screen.
/// </summary>
public sealed class UIArrows : VxBehaviour
{
    public const float ARROW_MIN_SIZE = 0.5f;
    public const float ARROW_MAX_SIZE = 1.5f;
    public const float SCALE_DISTANCE_RATIO = 0.2f;
    public static readonly Vector3 ARROW_INITIAL_SCALE = Vector3.One;
    public const float OFFSCREEN_RATIO = 0.025f;
    public const float RAD_TO_DEG = 57.29578f;
    public const string INDICATOR_NAME = "Rioter Indicator";

    public readonly record struct Indicator(SceneObject arrow, Bot bot, Image? image);

    /// <summary>An arrow as laid out: its centre (the tip) in canvas units from the screen's centre, turn and scale.</summary>
    public record struct ArrowPose(Vector2 Position, float Degrees, float Scale);

    /// <summary>Where a unit in view covers the screen, in canvas units from its centre (y up): no arrow may cover it.</summary>
    public readonly record struct UnitBox(Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Vector2 min, Vector2 max) => min.X < Max.X && max.X > Min.X && min.Y < Max.Y && max.Y > Min.Y;
    }

    /// <summary>A unit's height on screen: a standing figure, from its feet.</summary>
    public const float UNIT_HEIGHT = 1.9f;

    /// <summary>Room kept round a unit in view, in canvas units.</summary>
    public const float UNIT_MARGIN = 24f;

    /// <summary>The arrow template's side in canvas units.</summary>
    public const float ARROW_SIZE = 220f;

    /// <summary>Room kept between an arrow's head and the screen's edge, in canvas units.</summary>
    public const float EDGE_GAP = 16f;

    /// <summary>Centres of neighbouring arrows stay this many of their sizes apart: their heads never touch.</summary>
    public const float SPACING = 0.8f;

    /// <summary>The head's width in units of the arrow's side: two heads overlap only when closer than the wider.</summary>
    public const float HEAD_WIDTH = 0.72f;

    // A crowd too big for the border at its sizes shrinks by this until it fits; past half the tries it stops
    // keeping off the units in view, which may leave no room at all.
    private const float SHRINK = 0.85f;
    private const int FIT_TRIES = 40;
    private const int STACK_ARROWS = 128;

    // The head in the sprite, from its centre in units of its side (y up): the tip, then the two back corners.
    private static readonly Vector2[] s_head = [new(0f, -0.03f), new(0.36f, -0.43f), new(-0.36f, -0.43f)];

    public List<Indicator>? arrowList;
    public SceneObject? arrowTemplate;

    private Canvas? _canvas;
    // Every arrow made so far, without its civilian; the level's list hands them out in order.
    private readonly List<(SceneObject Arrow, Image? Image)> _pool = [];
    private readonly List<Indicator> _indicators = [];
    private readonly List<int> _shown = [];
    private readonly List<Unit> _units = [];
    private readonly List<UnitBox> _unitBoxes = [];
    private ArrowPose[] _poses = [];

    /// <summary>
    /// Hands the arrows to the level about to be played: one per civilian alive in a cop level, none otherwise.
    /// Arrows are kept between levels, so a Play clones only those a level needs beyond any level before it.
    /// </summary>
    public void Reset()
    {
        arrowList = null;
        // The old level's civilians go with it: nothing here may keep them.
        _indicators.Clear();
        foreach ((SceneObject arrow, _) in _pool) arrow.SetActive(false);
        if (GAME?.map is { isCop: true })
        {
            arrowList = _indicators;
            InitEnemiesPosition();
        }
    }

    public void InitEnemiesPosition()
    {
        if (arrowList is null || arrowTemplate is null || GAME?.map is not { } map) return;
        foreach (Bot bot in map.GetBotsAlive())
        {
            if (bot.type == Unit.UnitTypes.Cop) continue;
            if (arrowList.Count == _pool.Count)
            {
                SceneObject made = Runtime.Clone(arrowTemplate, Transform);
                made.Name = INDICATOR_NAME;
                made.SetActive(false);
                _pool.Add((made, made.Get<Image>()));
            }
            (SceneObject arrow, Image? image) = _pool[arrowList.Count];
            arrowList.Add(new Indicator(arrow, bot, image));
        }
    }

    protected override void OnFrame()
    {
        if (arrowList is not null) UpdateEnemiesPosition();
    }

    public void UpdateEnemiesPosition()
    {
        if (arrowList is null || PLAYER?.character is not { isAlive: true } runner) return;
        Camera? lens = CAM?.vxCamera;
        if (lens is null) return;
        float w = Runtime.ScreenWidth, h = Runtime.ScreenHeight;
        Vector2 half = HalfExtents(w, h);
        _shown.Clear();
        if (_poses.Length < arrowList.Count) _poses = new ArrowPose[arrowList.Count];
        for (int i = 0; i < arrowList.Count; i++)
        {
            Indicator entry = arrowList[i];
            bool show = !entry.bot.IsDestroyed && entry.bot.isAlive && !entry.bot.IsVisibleOnScreen(OFFSCREEN_RATIO);
            entry.arrow.SetActive(show);
            if (!show) continue;

            Vector3 screen = lens.WorldToScreenPoint(entry.bot.Transform.Position);
            (Vector2 p, float angle) = Place(screen, w, h, half);
            float distance = Vector3.Distance(entry.bot.Transform.Position, runner.Transform.Position);
            _poses[_shown.Count] = new ArrowPose(p, angle, ScaleFactor(distance));
            _shown.Add(i);
        }

        Span<ArrowPose> poses = _poses.AsSpan(0, _shown.Count);
        if (poses.Length > 0) UnitBoxes(lens, w, h, half);
        Settle(poses, half, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_unitBoxes));
        for (int k = 0; k < poses.Length; k++)
        {
            Indicator entry = arrowList[_shown[k]];
            if (entry.image is not null) entry.image.Color = entry.bot.color;
            Transform t = entry.arrow.Transform;
            t.LocalPosition = new Vector3(poses[k].Position.X, poses[k].Position.Y, 0f);
            t.LocalRotation = Rotations.Euler(0f, 0f, poses[k].Degrees);
            t.LocalScale = ARROW_INITIAL_SCALE * poses[k].Scale;
        }
    }

    // The screen boxes of the units in view (the runner among them), for the arrows to keep off.
    private void UnitBoxes(Camera lens, float w, float h, Vector2 half)
    {
        _unitBoxes.Clear();
        if (GAME?.map is not { } map) return;
        map.GetCharactersAliveAndNotDone(_units);
        Vector2 perPixel = new(2f * half.X / w, 2f * half.Y / h);
        foreach (Unit u in _units)
        {
            Vector3 feet = u.Transform.Position;
            Vector3 a = lens.WorldToScreenPoint(feet), b = lens.WorldToScreenPoint(feet + new Vector3(0f, UNIT_HEIGHT * u.Transform.LossyScale.Y, 0f));
            if (a.Z <= 0f || b.Z <= 0f) continue;
            Vector2 p = Canvas(a), q = Canvas(b);
            float width = MathF.Abs(q.Y - p.Y) * 0.5f;
            Vector2 min = Vector2.Min(p, q) - new Vector2((width / 2f) + UNIT_MARGIN, UNIT_MARGIN);
            Vector2 max = Vector2.Max(p, q) + new Vector2((width / 2f) + UNIT_MARGIN, UNIT_MARGIN);
            if (max.X < -half.X || min.X > half.X || max.Y < -half.Y || min.Y > half.Y) continue;
            _unitBoxes.Add(new UnitBox(min, max));
        }
        // Only scratch: kept filled, it would hold the last cop level's units through the rioter levels after it.
        _units.Clear();

        Vector2 Canvas(Vector3 screen) => new((screen.X - (w / 2f)) * perPixel.X, ((h / 2f) - screen.Y) * perPixel.Y);
    }

    /// <summary>
    /// Spreads arrows placed on the border of a screen of half-extents <paramref name="half"/> so that neighbours
    /// keep <see cref="SPACING"/> of their size apart along it, then pulls each in until its whole head is
    /// <see cref="EDGE_GAP"/> inside the edge. Each keeps pointing where it pointed.
    /// </summary>
    public static void Settle(Span<ArrowPose> poses, Vector2 half) => Settle(poses, half, []);

    /// <summary>
    /// The same, with every head also moved on along the border until it covers none of <paramref name="units"/>.
    /// The border is a loop: the arrows are laid on from the widest empty stretch of it; if the last comes round
    /// to the first, they are pulled back from the last, and a crowd that still meets shrinks as one until it fits.
    /// </summary>
    public static void Settle(Span<ArrowPose> poses, Vector2 half, ReadOnlySpan<UnitBox> units)
    {
        int n = poses.Length;
        if (n == 0) return;
        float perimeter = 4f * (half.X + half.Y);
        // On the stack for any crowd a level holds, even with eight times its units: nothing allocated a frame.
        Span<float> start = n <= STACK_ARROWS ? stackalloc float[n] : new float[n];
        Span<float> along = n <= STACK_ARROWS ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++) start[i] = AlongBorder(poses[i].Position, half);
        start.Sort(poses);
        StartAfterWidestGap(start, poses, perimeter);
        for (int attempt = 0; ; attempt++)
        {
            ReadOnlySpan<UnitBox> keepOff = attempt < FIT_TRIES / 2 ? units : [];
            start.CopyTo(along);
            Spread(poses, along, perimeter, half, keepOff);
            if (HeadsApart(poses)) return;
            PullBack(poses, along, perimeter, half);
            if (attempt == FIT_TRIES || (HeadsApart(poses) && !AnyCovers(poses, keepOff))) return;
            for (int i = 0; i < n; i++) poses[i].Scale *= SHRINK;
        }
    }

    // Turns the sorted arrows so the first follows the widest empty stretch of the border, counting on past its end.
    private static void StartAfterWidestGap(Span<float> along, Span<ArrowPose> poses, float perimeter)
    {
        int n = along.Length, first = 0;
        float widest = along[0] + perimeter - along[n - 1];
        for (int i = 1; i < n; i++)
        {
            if (along[i] - along[i - 1] <= widest) continue;
            widest = along[i] - along[i - 1];
            first = i;
        }
        if (first == 0) return;
        for (int i = 0; i < first; i++) along[i] += perimeter;
        Rotate(along, first);
        Rotate(poses, first);
    }

    private static void Rotate<T>(Span<T> items, int first)
    {
        items[..first].Reverse();
        items[first..].Reverse();
        items.Reverse();
    }

    // Two heads can touch only within the widest head's reach, so the arrows are sorted into a grid of cells that
    // wide and each is compared with the ones in its own cell and the neighbouring cells after it: the answer of
    // comparing every pair, at about the cost of the sort.
    private static bool HeadsApart(ReadOnlySpan<ArrowPose> poses)
    {
        int n = poses.Length;
        float widest = 0f;
        foreach (ArrowPose pose in poses) widest = MathF.Max(widest, pose.Scale);
        // A hair wide, so that rounding never leaves two heads in touch two cells apart.
        float cell = HEAD_WIDTH * ARROW_SIZE * widest * 1.001f;
        if (n < 2 || !(cell > 0f)) return true;
        Span<long> keys = n <= STACK_ARROWS ? stackalloc long[n] : new long[n];
        Span<int> order = n <= STACK_ARROWS ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++)
        {
            keys[i] = CellKey(poses[i].Position, cell, 0, 0);
            order[i] = i;
        }
        keys.Sort(order);
        for (int a = 0; a < n; a++)
        {
            ArrowPose pose = poses[order[a]];
            for (int b = a + 1; b < n && keys[b] == keys[a]; b++)
                if (HeadsTouch(pose, poses[order[b]])) return false;
            foreach ((int dx, int dy) in s_laterCells)
            {
                long key = CellKey(pose.Position, cell, dx, dy);
                for (int b = FirstAtLeast(keys, key); b < n && keys[b] == key; b++)
                    if (HeadsTouch(pose, poses[order[b]])) return false;
            }
        }
        return true;
    }

    // The neighbouring cells that sort after a cell: the one to its right and the three in the row above.
    private static readonly (int dx, int dy)[] s_laterCells = [(1, 0), (-1, 1), (0, 1), (1, 1)];

    private static bool HeadsTouch(ArrowPose a, ArrowPose b) =>
        Vector2.Distance(a.Position, b.Position) < HEAD_WIDTH * ARROW_SIZE * MathF.Max(a.Scale, b.Scale);

    // Rows, then columns; far-off cells are clamped, which keeps neighbours neighbours.
    private static long CellKey(Vector2 p, float cell, int dx, int dy)
    {
        const float FAR = 1 << 28;
        long x = (long)Math.Clamp(MathF.Floor(p.X / cell), -FAR, FAR) + dx;
        long y = (long)Math.Clamp(MathF.Floor(p.Y / cell), -FAR, FAR) + dy;
        return (y << 32) + x;
    }

    private static int FirstAtLeast(ReadOnlySpan<long> sorted, long key)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // One pass along the border in order: each arrow keeps its gap from the one before and moves on off the units.
    private static void Spread(Span<ArrowPose> poses, Span<float> along, float perimeter, Vector2 half, ReadOnlySpan<UnitBox> units)
    {
        for (int i = 0; i < poses.Length; i++)
        {
            if (i > 0)
            {
                // Along the border first; round a corner the straight distance is shorter, so step on until it is enough.
                float gap = SPACING * ARROW_SIZE * MathF.Max(poses[i - 1].Scale, poses[i].Scale);
                along[i] = MathF.Max(along[i], along[i - 1] + gap);
                for (int step = 0; step < 16 && Vector2.Distance(Final(poses[i], along[i], perimeter, half), poses[i - 1].Position) < gap; step++)
                    along[i] += gap / 8f;
            }
            // Past any unit in view, a few head widths at most; whichever neighbours follow keep their gap from here.
            float stride = ARROW_SIZE * poses[i].Scale / 8f;
            for (int step = 0; step < 64 && Covers(poses[i] with { Position = Final(poses[i], along[i], perimeter, half) }, units); step++)
                along[i] += stride;
            poses[i].Position = Final(poses[i], along[i], perimeter, half);
        }
    }

    // From the last back to the first: each keeps its gap before the one after it, the last before the first one
    // round the border. Only arrows that were too close move.
    private static void PullBack(Span<ArrowPose> poses, Span<float> along, float perimeter, Vector2 half)
    {
        float next = along[0] + perimeter;
        ArrowPose after = poses[0];
        for (int i = poses.Length - 1; i >= 0; i--)
        {
            float gap = SPACING * ARROW_SIZE * MathF.Max(poses[i].Scale, after.Scale);
            along[i] = MathF.Min(along[i], next - gap);
            for (int step = 0; step < 16 && Vector2.Distance(Final(poses[i], along[i], perimeter, half), after.Position) < gap; step++)
                along[i] -= gap / 8f;
            poses[i].Position = Final(poses[i], along[i], perimeter, half);
            next = along[i];
            after = poses[i];
        }
    }

    private static bool AnyCovers(ReadOnlySpan<ArrowPose> poses, ReadOnlySpan<UnitBox> units)
    {
        foreach (ArrowPose pose in poses)
            if (Covers(pose, units)) return true;
        return false;
    }

    private static bool Covers(ArrowPose pose, ReadOnlySpan<UnitBox> units)
    {
        if (units.IsEmpty) return false;
        (Vector2 a, Vector2 b, Vector2 c) = HeadPoints(pose);
        Vector2 lo = Vector2.Min(a, Vector2.Min(b, c)), hi = Vector2.Max(a, Vector2.Max(b, c));
        foreach (UnitBox u in units)
            if (u.Overlaps(lo, hi)) return true;
        return false;
    }

    // The arrow at a distance round the border, pulled in until its head is inside the screen.
    private static Vector2 Final(ArrowPose pose, float along, float perimeter, Vector2 half)
    {
        Vector2 p = OnBorder(((along % perimeter) + perimeter) % perimeter, half);
        return p + Inward(HeadPoints(pose with { Position = p }), half);
    }

    /// <summary>The head's tip and back corners of an arrow, in canvas units.</summary>
    public static (Vector2 tip, Vector2 left, Vector2 right) HeadPoints(ArrowPose pose)
    {
        Matrix3x2 m = Matrix3x2.CreateScale(ARROW_SIZE * pose.Scale) * Matrix3x2.CreateRotation(pose.Degrees / RAD_TO_DEG) * Matrix3x2.CreateTranslation(pose.Position);
        return (Vector2.Transform(s_head[0], m), Vector2.Transform(s_head[1], m), Vector2.Transform(s_head[2], m));
    }

    // How far to move the head so all of it is EDGE_GAP inside the screen.
    private static Vector2 Inward((Vector2 a, Vector2 b, Vector2 c) head, Vector2 half)
    {
        Vector2 lo = Vector2.Min(head.a, Vector2.Min(head.b, head.c)), hi = Vector2.Max(head.a, Vector2.Max(head.b, head.c));
        Vector2 limit = half - new Vector2(EDGE_GAP);
        return Vector2.Max(Vector2.Zero, -limit - lo) - Vector2.Max(Vector2.Zero, hi - limit);
    }

    // Distance round the border, clockwise from the top-left corner, of a point on it.
    private static float AlongBorder(Vector2 p, Vector2 half)
    {
        float w = 2f * half.X, h = 2f * half.Y;
        if (p.Y >= half.Y - 0.01f) return p.X + half.X;
        if (p.X >= half.X - 0.01f) return w + (half.Y - p.Y);
        if (p.Y <= -half.Y + 0.01f) return w + h + (half.X - p.X);
        return (2f * w) + h + (p.Y + half.Y);
    }

    private static Vector2 OnBorder(float u, Vector2 half)
    {
        float w = 2f * half.X, h = 2f * half.Y;
        if (u < w) return new Vector2(u - half.X, half.Y);
        if (u < w + h) return new Vector2(half.X, half.Y - (u - w));
        if (u < (2f * w) + h) return new Vector2(half.X - (u - w - h), -half.Y);
        return new Vector2(-half.X, (u - (2f * w) - h) - half.Y);
    }

    /// <summary>
    /// Where the arrow of a point seen at <paramref name="screen"/> (pixels from the top left, depth in Z) sits in
    /// canvas units from the screen's centre, and its turn in degrees. Points behind the camera are mirrored.
    /// </summary>
    public static (Vector2 position, float degrees) Place(Vector3 screen, float screenWidth, float screenHeight) =>
        Place(screen, screenWidth, screenHeight, new Vector2(screenWidth, screenHeight) * (DESIGN_HEIGHT / screenHeight / 2f));

    /// <summary>The same, for a screen whose half-extents in canvas units are <paramref name="half"/>.</summary>
    public static (Vector2 position, float degrees) Place(Vector3 screen, float screenWidth, float screenHeight, Vector2 half)
    {
        // Canvas space has y up; pixels have y down.
        var d = new Vector2(screen.X - (screenWidth / 2f), (screenHeight / 2f) - screen.Y);
        if (screen.Z < 0f) d = -d;
        float theta = MathF.Atan2(d.Y, d.X) - (MathF.PI / 2f);
        float hw = half.X, hh = half.Y;
        float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
        float m = cos / -sin;
        float s = cos >= 0f ? 1f : -1f;
        var p = new Vector2(s * (hh / m), s * hh);
        if (p.X > hw) p = new Vector2(hw, hw * m);
        else if (p.X < -hw) p = new Vector2(-hw, -hw * m);
        return (p, theta * RAD_TO_DEG);
    }

    /// <summary>
    /// Half the screen in the layer's canvas units: 1344 units high on a canvas that follows the screen's height;
    /// a canvas that follows a narrow screen's width is taller, and the arrows go to its real border.
    /// </summary>
    public Vector2 HalfExtents(float screenWidth, float screenHeight)
    {
        _canvas ??= FindInParents<Canvas>();
        if (_canvas is { } canvas && canvas.Size is { X: > 0f, Y: > 0f } size) return size / 2f;
        return new Vector2(screenWidth, screenHeight) * (DESIGN_HEIGHT / screenHeight / 2f);
    }

    /// <summary>The arrow's size for a civilian at <paramref name="distance"/> world units from the player.</summary>
    public static float ScaleFactor(float distance) =>
        Math.Clamp(1f / (distance * SCALE_DISTANCE_RATIO), ARROW_MIN_SIZE, ARROW_MAX_SIZE);
}
