namespace Vexmoor.Engine.Raylib;

/// <summary>Something the window host draws over the 3D scene after post-processing (the UI, advert overlays).</summary>
public interface IOverlayDrawer
{
    /// <summary>Lower draws first.</summary>
    int Order { get; }

    void Draw(Runtime runtime, int screenWidth, int screenHeight);
}
