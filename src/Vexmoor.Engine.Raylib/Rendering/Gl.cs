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

    private static readonly delegate* unmanaged<int, void> DepthFuncPointer = (delegate* unmanaged<int, void>)Load("glad_glDepthFunc");
    private static readonly delegate* unmanaged<int, int*, void> GetIntegerPointer = (delegate* unmanaged<int, int*, void>)Load("glad_glGetIntegerv");

    /// <summary>The depth test's comparison now.</summary>
    public static int DepthFunc()
    {
        int value;
        GetIntegerPointer(DepthFuncParameter, &value);
        return value;
    }

    public static void SetDepthFunc(int func) => DepthFuncPointer(func);

    private static IntPtr Load(string name)
    {
        if (!NativeLibrary.TryLoad(Rl.NativeLibName, typeof(Rl).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, name, out var slot)
            || *(IntPtr*)slot == IntPtr.Zero)
        {
            throw new InvalidOperationException($"The GL function {name} is not loaded.");
        }

        return *(IntPtr*)slot;
    }
}
