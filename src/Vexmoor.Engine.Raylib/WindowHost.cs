using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vexmoor.Engine.Input;
using Vexmoor.Engine.Raylib.Rendering;
using Vexmoor.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Raylib;

/// <summary>How the window host opens its window and paces frames.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 1170;

    public string Title { get; init; } = "Vexmoor";

    /// <summary>The window's icon, an image file; none when null or missing.</summary>
    public string? IconPath { get; init; }

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>Frames a second at most, paced by the host (0: as fast as possible).</summary>
    public int FrameCap { get; init; } = 60;

    /// <summary>Fixed game time per frame instead of the measured time (tests, recordings); 0 measures.</summary>
    public float FixedFrameTime { get; init; }

    public bool StartFullScreen { get; init; }

    /// <summary>Open the audio device and play the runtime's sounds (silent, logged once, when there is none).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>The measured frame time is capped so a hitch does not turn into one huge step.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;

    /// <summary>Smooth the stair-steps along edges; off by default, as it costs a fifth of a frame in software drawing.</summary>
    public bool EdgeSmoothing { get; init; }

    /// <summary>Game time of the first frame, which has no frame before it to measure.</summary>
    public float FirstFrameTime => FixedFrameTime > 0f ? FixedFrameTime : 1f / Math.Max(30, FrameCap > 0 ? FrameCap : 60);
}

/// <summary>
/// The windowed host: opens a portrait window, runs the runtime's frames and draws them. A frame: pointer
/// input from the mouse (left button is the finger) or touch, <see cref="Runtime.RunFrame"/>, then the scene
/// (shadows, fog, particles, text), post-processing, and the overlays in their order. The game keeps the window's
/// starting aspect: a window of another shape shows it centred with bars. F11 switches full screen. Opening the
/// window leaves the runtime untouched (its scene can be added on another thread meanwhile); the runtime gets the
/// screen's size and the sound device at the first frame.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly List<IOverlayDrawer> _overlays = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly float _aspect;
    private readonly SceneRenderer _renderer;
    private readonly WindowOptions _options;
    private readonly Audio.RaylibAudio? _audio;
    private string? _screenshotPath;
    private bool _wasDown;
    private Vector2 _lastPointer;
    private double _lastFrameStart;
    private bool _disposed;
    private bool _everFocused;
    private readonly StickPointer _stick = new();
    private bool _focused;

    public WindowHost(Runtime runtime, WindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        _options = options ?? new WindowOptions();
        if (_options.Width < 16 || _options.Height < 16)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"Window size {_options.Width} × {_options.Height} is too small.");
        }

        _aspect = _options.Width / (float)_options.Height;
        if (!HasDisplay())
        {
            // The library carries on after failing to reach a display and crashes later; stop cleanly first.
            throw new InvalidOperationException(NoDisplay);
        }

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (_options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (_options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Rl.SetConfigFlags(flags);
        Rl.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        SetIcon(_options.IconPath);
        Rl.SetWindowMinSize(Math.Max(16, _options.Width / 4), Math.Max(16, _options.Height / 4));
        Rl.SetTargetFPS(0);
        Rl.SetExitKey(KeyboardKey.Null);
        _renderer = new SceneRenderer { EdgeSmoothing = _options.EdgeSmoothing };
        if (_options.StartFullScreen)
        {
            Rl.ToggleBorderlessWindowed();
        }

        if (_options.Audio)
        {
            _audio = new Audio.RaylibAudio();
        }

        // The runtime is left alone until the first frame: its scene may still be being added on another thread.
        Viewport = FitViewport(Math.Max(1, Rl.GetRenderWidth()), Math.Max(1, Rl.GetRenderHeight()), _aspect);
        _lastFrameStart = _clock.Elapsed.TotalSeconds;
    }

    public Runtime Runtime { get; }

    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Where the game is drawn inside the window, in window pixels.</summary>
    public Rectangle Viewport { get; private set; }

    /// <summary>The window's close button was pressed.</summary>
    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>Seconds the last frame took from start to start (the game's frame time).</summary>
    public float LastFrameTime { get; private set; }

    /// <summary>Draw calls of the last frame's scene.</summary>
    public int LastDrawCalls => _renderer.DrawCalls;

    /// <summary>Sub-meshes left out of the last frame because they were out of view.</summary>
    public int LastCulled => _renderer.Culled;

    /// <summary>Raised after a screenshot attempt with its path and whether it was written.</summary>
    public event Action<string, bool>? ScreenshotTaken;

    /// <summary>Whether the last screenshot was written.</summary>
    public bool? LastScreenshotOk { get; private set; }

    /// <summary>Adds a drawer called after post-processing each frame, in <see cref="IOverlayDrawer.Order"/>.</summary>
    public void AddOverlay(IOverlayDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (_overlays.Contains(drawer))
        {
            return;
        }

        // Stable: equal orders draw in the order they were added.
        var i = _overlays.Count;
        while (i > 0 && _overlays[i - 1].Order > drawer.Order)
        {
            i--;
        }

        _overlays.Insert(i, drawer);
    }

    public bool RemoveOverlay(IOverlayDrawer drawer) => _overlays.Remove(drawer);

    /// <summary>Escape (or the gamepad's right face button) was pressed: the game's back action.</summary>
    public event Action? BackPressed;

    /// <summary>Enter or Space (or the gamepad's lower face button) was pressed: the screen's main button.</summary>
    public event Action? ConfirmPressed;

    /// <summary>Whether the arrows, WASD and the gamepad's left stick steer now, as a finger dragging would.</summary>
    public Func<bool>? SteersByKeys { get; set; }

    /// <summary>The window's size in screen units (what to remember for the next start).</summary>
    public (int Width, int Height) WindowSize => (Rl.GetScreenWidth(), Rl.GetScreenHeight());

    /// <summary>Saves the next drawn frame (the game's area of the window) as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>
    /// Pays ahead, on a scene of its own, what the first frame's drawing costs only the first time (glyph atlases,
    /// the shaders' pipeline states); for the time between opening the window and the game's first frame. Touches
    /// neither the runtime nor what is shown.
    /// </summary>
    public void WarmUp()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        FirstDrawWarmUp.Run(_renderer, _overlays, Text.FontCache.Shared);
    }

    /// <summary>Runs frames until the window closes, the runtime quits, or a limit is reached (0: none).</summary>
    public void Run(int maxFrames = 0, float maxSeconds = 0f, Func<bool>? stop = null)
    {
        var start = _clock.Elapsed.TotalSeconds;
        var frames = 0;
        while (!CloseRequested && !Runtime.IsQuitting)
        {
            if (maxFrames > 0 && frames >= maxFrames)
            {
                break;
            }

            if (maxSeconds > 0f && _clock.Elapsed.TotalSeconds - start >= maxSeconds)
            {
                break;
            }

            if (stop?.Invoke() == true)
            {
                break;
            }

            RunFrame();
            frames++;
        }
    }

    /// <summary>One frame: input, the runtime's frame, drawing, frame pacing.</summary>
    /// <param name="stepped">The runtime's frame was already run for this one, by the caller (the first frame, with
    /// <see cref="WindowOptions.FirstFrameTime"/>, run beside the window's opening): input and drawing only.</param>
    public void RunFrame(bool stepped = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var now = _clock.Elapsed.TotalSeconds;
        var measured = (float)(now - _lastFrameStart);
        _lastFrameStart = now;
        LastFrameTime = measured;
        var dt = FrameCount == 0 ? _options.FirstFrameTime
            : _options.FixedFrameTime > 0f ? _options.FixedFrameTime : Math.Clamp(measured, 0f, _options.MaxFrameTime);

        // The sound device joins the runtime at its first frame, once the scene set up beside the window is in.
        if (FrameCount == 0 && _audio != null)
        {
            Engine.Audio.AudioSystem.Of(Runtime).Backend = _audio;
        }

        HandleKeys();
        HandleFocus();
        UpdateViewport();
        FeedPointer();
        // In the background the game stands still, as on a phone; the window keeps drawing its last moment.
        if (!stepped && !Runtime.IsPaused)
        {
            Runtime.RunFrame(dt);
        }

        Draw();
        Pace(now);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_audio != null)
        {
            var audio = Engine.Audio.AudioSystem.Of(Runtime);
            if (ReferenceEquals(audio.Backend, _audio))
            {
                audio.Backend = null;
            }

            _audio.Dispose();
        }

        _renderer.Dispose();
        Text.FontCache.DisposeShared();
        Rl.CloseWindow();
    }

    private void HandleKeys()
    {
        // A tap shorter than a frame is missed by IsKeyPressed but waits in the queue.
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
        {
            if (key == (int)KeyboardKey.F11)
            {
                Rl.ToggleBorderlessWindowed();
            }
            else if (key == (int)KeyboardKey.Escape)
            {
                BackPressed?.Invoke();
            }
            else if (key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter or (int)KeyboardKey.Space)
            {
                ConfirmPressed?.Invoke();
            }
        }

        if (Rl.IsGamepadAvailable(0))
        {
            if (Rl.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown))
            {
                ConfirmPressed?.Invoke();
            }

            if (Rl.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight))
            {
                BackPressed?.Invoke();
            }
        }
    }

    // Losing focus is the desktop's "going to the background": pause (music, analytics session) until it returns.
    // A window that never had focus (a virtual screen without a window manager) is left alone.
    private void HandleFocus()
    {
        var focused = Rl.IsWindowFocused();
        if (focused)
        {
            _everFocused = true;
        }

        if (!_everFocused || focused == _focused)
        {
            _focused = focused;
            return;
        }

        _focused = focused;
        Runtime.Pause(!focused);
    }

    private void UpdateViewport()
    {
        var w = Rl.GetRenderWidth();
        var h = Rl.GetRenderHeight();
        if (w <= 0 || h <= 0)
        {
            return;
        }

        Viewport = FitViewport(w, h, _aspect);
        Runtime.ScreenWidth = (int)Viewport.Width;
        Runtime.ScreenHeight = (int)Viewport.Height;
    }

    private void FeedPointer()
    {
        bool down;
        Vector2 pos;
        if (Rl.GetTouchPointCount() > 0)
        {
            down = true;
            pos = Rl.GetTouchPosition(0);
        }
        else
        {
            down = Rl.IsMouseButtonDown(MouseButton.Left);
            pos = Rl.GetMousePosition();
        }

        // With no finger on the screen, the steering keys and the stick play one (and keep it until let go).
        if (!down && !_wasDown && (_stick.IsDown || SteersByKeys?.Invoke() == true))
        {
            var steering = SteersByKeys?.Invoke() == true ? ReadSteering() : Vector2.Zero;
            _stick.Feed(Runtime.Pointer, steering, new Vector2(Runtime.ScreenWidth, Runtime.ScreenHeight));
            return;
        }

        var density = new Vector2(
            Rl.GetRenderWidth() / (float)Math.Max(1, Rl.GetScreenWidth()),
            Rl.GetRenderHeight() / (float)Math.Max(1, Rl.GetScreenHeight()));
        pos = WindowToGame(pos, density, Viewport);
        var pointer = Runtime.Pointer;
        if (down && !_wasDown)
        {
            pointer.Down(pos);
        }
        else if (down && pos != _lastPointer)
        {
            pointer.Move(pos);
        }
        else if (!down && _wasDown)
        {
            pointer.Up(pos);
        }

        _wasDown = down;
        _lastPointer = pos;
    }

    private static Vector2 ReadSteering()
    {
        var stick = Rl.IsGamepadAvailable(0)
            ? new Vector2(Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        return StickPointer.Direction(
            Rl.IsKeyDown(KeyboardKey.Left) || Rl.IsKeyDown(KeyboardKey.A),
            Rl.IsKeyDown(KeyboardKey.Right) || Rl.IsKeyDown(KeyboardKey.D),
            Rl.IsKeyDown(KeyboardKey.Up) || Rl.IsKeyDown(KeyboardKey.W),
            Rl.IsKeyDown(KeyboardKey.Down) || Rl.IsKeyDown(KeyboardKey.S),
            stick);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The window icon loads from its file")]
    private static void SetIcon(string? path)
    {
        if (path is null || !File.Exists(path)) return;
        Image icon = Rl.LoadImage(path);
        if (icon.Width == 0) return;
        Rl.SetWindowIcon(icon);
        Rl.UnloadImage(icon);
    }

    public const string NoDisplay = "No display to open a window on (DISPLAY is not set); run headless or under xvfb-run.";

    /// <summary>Whether a window can be opened at all: on Linux an X or Wayland display must be named.</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The largest centred rectangle of the game's aspect inside a window (bars on the other sides).</summary>
    internal static Rectangle FitViewport(int windowWidth, int windowHeight, float aspect)
    {
        float vw = windowWidth;
        float vh = windowHeight;
        if (windowWidth / (float)windowHeight > aspect)
        {
            vw = MathF.Round(windowHeight * aspect);
        }
        else
        {
            vh = MathF.Round(windowWidth / aspect);
        }

        return new Rectangle(MathF.Floor((windowWidth - vw) / 2f), MathF.Floor((windowHeight - vh) / 2f), vw, vh);
    }

    /// <summary>
    /// A mouse position (window units, which differ from pixels on high-density screens) as game pixels, from
    /// the viewport's top left.
    /// </summary>
    internal static Vector2 WindowToGame(Vector2 mouse, Vector2 pixelsPerUnit, Rectangle viewport) =>
        new((mouse.X * pixelsPerUnit.X) - viewport.X, (mouse.Y * pixelsPerUnit.Y) - viewport.Y);

    /// <summary>Draws the last frame's scene again, without its overlays and without running the runtime.</summary>
    internal void RedrawScene() => Draw(overlays: false);

    internal SceneRenderer SceneRenderer => _renderer;

    private void Draw(bool overlays = true)
    {
        var world = RenderWorld.Of(Runtime);
        var vp = Viewport;
        Rl.BeginDrawing();

        // The scene covers its viewport: only the bars beside it need clearing.
        if (vp.X > 0 || vp.Y > 0 || vp.Width < Rl.GetRenderWidth() || vp.Height < Rl.GetRenderHeight())
        {
            Rl.ClearBackground(Raylib_cs.Color.Black);
        }

        _renderer.Draw(world, vp);
        if (overlays && _overlays.Count > 0)
        {
            var needsOffset = vp.X != 0 || vp.Y != 0;
            if (needsOffset)
            {
                Rl.BeginMode2D(new Camera2D(new Vector2(vp.X, vp.Y), Vector2.Zero, 0f, 1f));
                Rl.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
            }

            foreach (var o in _overlays)
            {
                o.Draw(Runtime, (int)vp.Width, (int)vp.Height);
            }

            if (needsOffset)
            {
                Rl.EndScissorMode();
                Rl.EndMode2D();
            }
        }

        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            var ok = ScreenCapture.Save(path, vp);
            LastScreenshotOk = ok;
            ScreenshotTaken?.Invoke(path, ok);
        }

        Rl.EndDrawing();
        FrameCount++;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "A window waits out the rest of its frame instead of spinning")]
    private void Pace(double frameStart)
    {
        if (_options.FrameCap <= 0)
        {
            return;
        }

        var target = frameStart + (1.0 / _options.FrameCap);
        var remaining = target - _clock.Elapsed.TotalSeconds;
        if (remaining > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        }

        while (_clock.Elapsed.TotalSeconds < target)
        {
            Thread.SpinWait(50);
        }
    }
}
