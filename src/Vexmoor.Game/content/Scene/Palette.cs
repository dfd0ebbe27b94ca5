using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>The world's colours, one shared material each, so a level's hundreds of boxes share a handful.</summary>
internal static class Palette
{
    public static readonly Material Roof = Make("#E6E0D4", "Roof");
    public static readonly Material RoofRim = Make("#CFC7B8", "RoofRim");
    public static readonly Material Danger = Make("#FF4D3D", "Danger");
    public static readonly Material Band = Make("#FFD23F", "Band");
    public static readonly Material Dark = Make("#2B2F3A", "Dark");
    public static readonly Material White = Make("#FFFFFF", "White");
    public static readonly Material Climb = Make("#7FB8E8", "Climb");
    public static readonly Material Runner = Make("#E8372B", "Runner");
    public static readonly Material Skin = Make("#F2C29B", "Skin");
    public static readonly Material Gold = Make("#FFC93C", "Gold");

    public static readonly Material[][] Sides =
    [
        [Make("#F2B880", "Warm1"), Make("#F5D29A", "Warm2")],
        [Make("#9AD0EC", "Cool1"), Make("#B8C7F0", "Cool2")],
        [Make("#BFE3A0", "Green1"), Make("#D8EDB5", "Green2")],
    ];

    private static Material Make(string hex, string name) => new(Color.FromHex(hex), name);
}
