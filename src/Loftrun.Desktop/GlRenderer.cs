using System.Runtime.InteropServices;

namespace Loftrun.Desktop;

/// <summary>Reads the name of the OpenGL renderer of the current context (the window library does not pass it on).</summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>GL_RENDERER of the open window's context, or null when the system's OpenGL library cannot be asked.</summary>
    public static string? Name()
    {
        foreach (var library in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export)) continue;
            var getString = (delegate* unmanaged<uint, byte*>)export;
            var text = getString(GlRendererName);
            return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        return null;
    }

    private static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
    }
}
