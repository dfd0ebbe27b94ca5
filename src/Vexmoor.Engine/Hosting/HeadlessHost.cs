using System.Numerics;

namespace Vexmoor.Engine.Hosting;

/// <summary>Runs a runtime with a fixed frame time and no window, as fast as it can; tests and headless runs drive it.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int width = 1080, int height = 2340, float frameTime = 1f / 60f, bool rethrowErrors = true)
    {
        FrameTime = frameTime;
        Runtime = new Runtime
        {
            ScreenWidth = width,
            ScreenHeight = height,
            RethrowCallbackErrors = rethrowErrors,
        };
    }

    public Runtime Runtime { get; }

    public float FrameTime { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(FrameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    public void PointerDown(Vector2 position) => Runtime.Pointer.Down(position);

    public void PointerMove(Vector2 position) => Runtime.Pointer.Move(position);

    public void PointerUp(Vector2 position) => Runtime.Pointer.Up(position);
}
