using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The C heap the window's libraries allocate from (the GL driver's shader compiler and buffers, the font
/// rasteriser, image decoding). Loading frees much of what it took, but the C library keeps freed
/// blocks inside the process; <see cref="Trim"/> hands the free pages back to the system.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>
    /// Returns the C heap's free pages to the system (glibc's <c>malloc_trim</c>; a few milliseconds).
    /// Meant for a moment after loading, never per frame. False where the C library has no such call.
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            _ = MallocTrim(0);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
