namespace Quillmarsh.Bench;

/// <summary>Waiting for the driver and reading processor clocks, for the drawing benches: on a busy machine processor time says what a stage costs where the wall clock cannot.</summary>
public static partial class DriverClock
{
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    public static partial void GlFinish();

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time of the calling thread: what handing a stage to the driver costs, load or not.</summary>
    public static double ThreadCpuMs() => Read(3); // CLOCK_THREAD_CPUTIME_ID

    /// <summary>Processor time used by every thread of the process, the driver's included.</summary>
    public static double ProcessCpuMs() => Read(2); // CLOCK_PROCESS_CPUTIME_ID

    private static double Read(int clock)
    {
        ClockGetTime(clock, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
