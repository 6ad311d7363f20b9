using System.Runtime.InteropServices;

namespace NeonPrecinct.Desktop;

/// <summary>
/// The CPU time of the calling thread, where the system tells it. A software renderer runs its
/// vertex work and binning on the thread that draws and its rasterising on others: this thread's
/// time is what the frame waits on when the machine is otherwise idle.
/// </summary>
static class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ThreadClock = 3;
    static bool available = OperatingSystem.IsLinux();

    /// <summary>This thread's CPU time so far, or null where it cannot be read.</summary>
    public static TimeSpan? Current()
    {
        if (!available) return null;
        try
        {
            if (ClockGetTime(ThreadClock, out var t) != 0) return null;
            return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
            return null;
        }
    }
}
