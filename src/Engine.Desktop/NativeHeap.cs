using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Settings of the C library's allocator for the process. The software GL driver allocates and frees large blocks
/// every frame; left to itself, glibc grows the heap and trims it back on each of those frames (thousands of
/// <c>brk</c> calls a second) and moves its mmap threshold as it goes, so frame times swing between runs.
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameters (malloc.h).
    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;

    /// <summary>Heap kept above the top of the last allocation, so growth takes few steps.</summary>
    public const int TopPadBytes = 64 << 20;

    /// <summary>Blocks from this size are mapped on their own; fixed, so it no longer moves with the frees.</summary>
    public const int MmapThresholdBytes = 32 << 20;

    /// <summary>
    /// Keeps the heap from being trimmed: call first thing, before the window opens. True when the allocator took
    /// every setting; false off Linux or where the C library has no mallopt (musl, for one), which changes nothing.
    /// </summary>
    public static bool KeepFromTrimming()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // mallopt answers 1 for a setting taken and 0 for one refused.
            return mallopt(TrimThreshold, int.MaxValue) == 1
                   & mallopt(TopPad, TopPadBytes) == 1
                   & mallopt(MmapThreshold, MmapThresholdBytes) == 1;
        }
        catch (EntryPointNotFoundException) { return false; }
        catch (DllNotFoundException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
