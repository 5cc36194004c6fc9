using System.Runtime.InteropServices;

namespace Stepwise.Engine.Raylib;

/// <summary>The name the OpenGL driver gives its renderer, and whether it draws on the CPU.</summary>
public static class GlRenderer
{
    private const uint RendererName = 0x1F01;

    private static readonly string[] _softwareNames = ["llvmpipe", "softpipe", "software rasterizer", "swrast", "lavapipe"];

    /// <summary>The current context's renderer string, or null when it cannot be asked (no context, no library).</summary>
    public static unsafe string? Name()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export))
        {
            return null;
        }

        var text = ((delegate* unmanaged<uint, byte*>)export)(RendererName);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>True for the renderers that draw on the CPU, where multisampling costs the most.</summary>
    public static bool IsSoftware(string? name)
    {
        if (name is null)
        {
            return false;
        }

        foreach (var s in _softwareNames)
        {
            if (name.Contains(s, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
