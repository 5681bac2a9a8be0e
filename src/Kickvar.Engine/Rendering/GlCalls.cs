using System.Runtime.InteropServices;

namespace Kickvar.Engine;

/// <summary>The few OpenGL calls raylib does not wrap, taken from the system's GL library (no-ops where it has none).</summary>
internal static unsafe class GlCalls
{
    private const uint DepthBufferBit = 0x00000100;
    private static readonly IntPtr ClearFn = Resolve("glClear");
    private static readonly IntPtr FinishFn = Resolve("glFinish");

    private static IntPtr Resolve(string fn)
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, fn, out var f)) return f;
        return IntPtr.Zero;
    }

    /// <summary>Clears only the depth buffer (raylib clears colour and depth together).</summary>
    public static void ClearDepth()
    {
        if (ClearFn != IntPtr.Zero) ((delegate* unmanaged<uint, void>)ClearFn)(DepthBufferBit);
    }

    /// <summary>Waits until the GPU has carried out every command given so far.</summary>
    public static void Finish()
    {
        if (FinishFn != IntPtr.Zero) ((delegate* unmanaged<void>)FinishFn)();
    }
}
