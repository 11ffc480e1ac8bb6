using System.Runtime.InteropServices;

namespace Orvane.Engine;

/// <summary>
/// The C library's heap (glibc), where the native side keeps its memory: the software renderer's buffers and
/// working memory, raylib's and the codecs' allocations. Elsewhere the figures are zero and trimming does nothing.
/// </summary>
public static partial class NativeHeap
{
    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    const int ArenaMax = -8, MmapThreshold = -3; // M_ARENA_MAX, M_MMAP_THRESHOLD

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    static readonly bool available = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var lib)
                                     && NativeLibrary.TryGetExport(lib, "mallinfo2", out _);

    /// <summary>Bytes in use (small blocks in the arenas plus blocks mapped on their own) and bytes held free in the arenas.</summary>
    public static (long InUse, long Free) Usage
    {
        get
        {
            if (!available) return (0, 0);
            var m = MallInfo();
            return ((long)(m.Uordblks + m.Hblkhd), (long)m.Fordblks);
        }
    }

    /// <summary>
    /// Caps the number of arenas threads allocate from. glibc gives threads up to eight per core, and the
    /// software renderer's threads (one per core) each fill and fragment their own: in a room of 200 avatars
    /// that is about 150 MB more than four arenas hold, which keep the frame time. Applies to threads that
    /// have not allocated yet, so the window host calls it before the renderer starts.
    /// </summary>
    public static void LimitArenas(int arenas)
    {
        if (available) MallOpt(ArenaMax, arenas);
    }

    /// <summary>
    /// Blocks of <paramref name="bytes"/> and more get pages of their own, given back the moment they are freed.
    /// glibc starts so at 128 KB but raises the bar to the size of every such block freed (up to 32 MB), after
    /// which the renderer's big per-frame blocks come from the arenas and stay there as free space; a fixed
    /// threshold keeps them out.
    /// </summary>
    public static void MapBlocksFrom(int bytes)
    {
        if (available) MallOpt(MmapThreshold, bytes);
    }

    static int trimming;
    static long lastTrim;

    /// <summary>
    /// Gives the free pages of every arena back to the system, on a worker (it walks every arena under its lock),
    /// at most once per <paramref name="interval"/>. The software renderer frees and allocates its working memory
    /// from many threads, so the arenas keep holes that glibc only returns from their top; a trim returns the rest.
    /// </summary>
    public static void TrimEvery(TimeSpan interval)
    {
        if (!available) return;
        long now = Environment.TickCount64;
        if (now - Volatile.Read(ref lastTrim) < interval.TotalMilliseconds || Interlocked.Exchange(ref trimming, 1) == 1) return;
        lastTrim = now;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { MallocTrim(0); }
            finally { Volatile.Write(ref trimming, 0); }
        }, null);
    }
}
