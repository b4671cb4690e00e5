using System.Runtime.InteropServices;

namespace EstateStreet.Engine.Raylib;

/// <summary>
/// Hands memory the C allocator holds free back to the system. The start decodes pictures and builds font atlases on
/// several threads; once they are uploaded their blocks are free, but the allocator keeps them in its per-thread
/// arenas, counted as the game's memory for as long as it runs.
/// </summary>
public static partial class MallocTuning
{
    /// <summary>Gives back what the allocator holds free, in every arena; takes milliseconds, so call it off the main thread. Does nothing where the C library has no such call.</summary>
    public static void GiveBackFreed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: it keeps what it keeps
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
