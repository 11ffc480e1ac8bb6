using System.Runtime.InteropServices;

namespace Orvane.Engine.Rendering;

/// <summary>
/// Clears only the depth buffer, for cameras that draw over earlier ones. rlgl clears colour and depth
/// together, so this calls the system's OpenGL entry point directly (current context, frame-loop thread).
/// </summary>
internal static unsafe class GlDepthClear
{
    const uint DepthBufferBit = 0x00000100;
    static delegate* unmanaged<uint, void> glClear;
    static bool resolved;

    /// <summary>False when no OpenGL library could be found (the caller then clears everything).</summary>
    public static bool TryClear()
    {
        if (!resolved)
        {
            resolved = true;
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    glClear = (delegate* unmanaged<uint, void>)fn;
                    break;
                }
            if (glClear == null) Log.Warning("OpenGL's glClear was not found; depth-only cameras clear colour too.");
        }
        if (glClear == null) return false;
        glClear(DepthBufferBit);
        return true;
    }
}
