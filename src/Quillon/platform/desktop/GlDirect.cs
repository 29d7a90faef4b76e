using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillon.Platform.Desktop;

/// <summary>
/// The few OpenGL calls Raylib does not offer in the form the renderer needs, taken from the
/// system's GL library. Without that library (or the function) the Raylib call that does more is
/// used instead, so drawing never depends on this.
/// </summary>
internal static unsafe class GlDirect
{
    private const uint GL_COLOR_BUFFER_BIT = 0x00004000;
    private const uint GL_RENDERER = 0x1F01;

    private static readonly delegate* unmanaged[Cdecl]<uint, void> _Clear = (delegate* unmanaged[Cdecl]<uint, void>)Find("glClear");
    private static readonly delegate* unmanaged[Cdecl]<void> _Finish = (delegate* unmanaged[Cdecl]<void>)Find("glFinish");
    private static readonly delegate* unmanaged[Cdecl]<uint, byte*> _GetString = (delegate* unmanaged[Cdecl]<uint, byte*>)Find("glGetString");

    /// <summary>The name of what draws (the GPU or the software renderer), or null when it cannot be asked.</summary>
    public static string? RendererName()
    {
        if (_GetString == null)
        {
            return null;
        }
        var name = _GetString(GL_RENDERER);
        return name == null ? null : Marshal.PtrToStringUTF8((IntPtr)name);
    }

    /// <summary>
    /// Clears the current target's colour only. Raylib's clear also clears depth, which on a window
    /// with a depth-and-stencil buffer must keep the stencil bits: a software renderer then reads and
    /// rewrites every depth pixel one by one, a cost as large as drawing a picture over the window.
    /// Nothing here draws with depth, so the depth buffer is never read.
    /// </summary>
    public static void ClearColor(Color color)
    {
        if (_Clear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _Clear(GL_COLOR_BUFFER_BIT);
    }

    /// <summary>Waits until the GPU has done all the work queued so far (for measurements); false without the call.</summary>
    public static bool Finish()
    {
        if (_Finish == null)
        {
            return false;
        }
        _Finish();
        return true;
    }

    private static IntPtr Find(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var library in libraries)
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var function))
            {
                return function;
            }
        }
        return IntPtr.Zero;
    }
}
