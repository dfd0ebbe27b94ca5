using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// GL calls the library does not wrap, through the function pointers it has loaded (it exports them).
/// </summary>
internal static unsafe class Gl
{
    public const int Always = 0x0207;
    private const int DepthFuncParameter = 0x0B74;

    // Where the library keeps each function's address: it loads them again for every new window.
    private static readonly IntPtr DepthFuncSlot = Slot("glad_glDepthFunc");
    private static readonly IntPtr GetIntegerSlot = Slot("glad_glGetIntegerv");

    /// <summary>The depth test's comparison now.</summary>
    public static int DepthFunc()
    {
        int value;
        ((delegate* unmanaged<int, int*, void>)Loaded(GetIntegerSlot))(DepthFuncParameter, &value);
        return value;
    }

    public static void SetDepthFunc(int func) => ((delegate* unmanaged<int, void>)Loaded(DepthFuncSlot))(func);

    private static IntPtr Slot(string name) =>
        NativeLibrary.TryLoad(Rl.NativeLibName, typeof(Rl).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, name, out var slot)
            ? slot
            : throw new InvalidOperationException($"The library exports no {name}.");

    private static IntPtr Loaded(IntPtr slot) =>
        *(IntPtr*)slot is var f && f != IntPtr.Zero ? f : throw new InvalidOperationException("A GL function is not loaded.");
}
