using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Quillmarsh.Bench;

/// <summary>
/// Where the game thread allocates, with call stacks. The run is made again in a child process that
/// records the runtime's sampled allocation events from its start (they can't be switched on later):
/// every object of a type is reported until that type is made often, so a one-off of a few bytes in
/// a long run shows with the code that made it. Marks bound the stretch that counts. Types made often
/// earlier in the run (strings, arrays of common kinds) may go unreported: `--alloc-frames` still
/// shows in which frames they fell.
/// </summary>
public static class AllocationStacks
{
    public const string RecordFlag = "--alloc-stacks", MarkFlag = "--alloc-marks";

    // The runtime's GC events, its sampled allocations and the type names they refer to.
    private const string Providers = "Microsoft-Windows-DotNETRuntime:0x280001:5," + Marks.SourceName + ":0:4";

    /// <summary>Runs this bench again with the same arguments, recorded, then reports by stack.</summary>
    public static int Record(string[] args, int frames = 16)
    {
        string trace = Path.Combine(Path.GetTempPath(), $"quillmarsh-alloc-{Environment.ProcessId}.nettrace");
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(AllocationStacks).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a == RecordFlag ? MarkFlag : a);
        start.Environment["DOTNET_EnableEventPipe"] = "1";
        start.Environment["DOTNET_EventPipeConfig"] = Providers;
        start.Environment["DOTNET_EventPipeOutputPath"] = trace;
        using (var child = Process.Start(start)!)
        {
            child.WaitForExit();
            if (child.ExitCode != 0) return child.ExitCode;
        }
        try { Report(trace, Console.Out, frames); }
        finally
        {
            // The recording and its index are megabytes: nothing keeps them.
            File.Delete(trace);
            File.Delete(Path.ChangeExtension(trace, ".etlx"));
        }
        return 0;
    }

    private static void Report(string trace, TextWriter to, int frames)
    {
        string etlx = TraceLog.CreateFromEventPipeDataFile(trace);
        using var log = new TraceLog(etlx);
        var typeNames = new Dictionary<ulong, string>();
        var byStack = new Dictionary<string, (int count, long bytes)>();
        int thread = -1;
        foreach (var ev in log.Events)
        {
            if (ev is GCBulkTypeTraceData types)
                for (int i = 0; i < types.Count; i++) typeNames[types.Values(i).TypeID] = types.Values(i).TypeName;
            if (ev.ProviderName == Marks.SourceName)
            {
                thread = (int)ev.ID == Marks.FromId ? ev.ThreadID : -1;
                continue;
            }
            if (thread < 0 || ev.ThreadID != thread) continue;
            // Large objects are not sampled one by one; the runtime's tick (about every 100 KB) names them.
            if (ev is GCAllocationTickTraceData tick && tick.AllocationKind == GCAllocationKind.Large)
                Count(ev, "large object, " + tick.TypeName, tick.ObjectSize);
            else if (ev is GCSampledObjectAllocationTraceData made)
                Count(ev, typeNames.TryGetValue(made.TypeID, out var name) ? name : "type " + made.TypeID.ToString("x", CultureInfo.InvariantCulture),
                    made.TotalSizeForTypeSample);
        }

        void Count(Microsoft.Diagnostics.Tracing.TraceEvent ev, string what, long bytes)
        {
            var text = new System.Text.StringBuilder(what).Append('\n');
            int depth = 0;
            for (var frame = ev.CallStack(); frame is not null && depth < frames; frame = frame.Caller, depth++)
                text.Append("    ").Append(frame.CodeAddress.FullMethodName).Append('\n');
            string key = text.ToString();
            byStack.TryGetValue(key, out var seen);
            byStack[key] = (seen.count + 1, seen.bytes + bytes);
        }
        to.WriteLine(FormattableString.Invariant(
            $"allocations on the game thread while marked, by stack: {byStack.Count} stacks, about {byStack.Values.Sum(v => v.bytes)} B"));
        foreach (var (stack, (count, bytes)) in byStack.OrderByDescending(kv => kv.Value.bytes))
            to.Write(FormattableString.Invariant($"{bytes} B in {count}: {stack}"));
    }

    /// <summary>In the recorded run: what the calling thread allocates from here on counts.</summary>
    public static void From() => Marks.Log.From();

    /// <summary>In the recorded run: the counted stretch is over.</summary>
    public static void To() => Marks.Log.To();

    [EventSource(Name = SourceName)]
    private sealed class Marks : EventSource
    {
        public const string SourceName = "Quillmarsh-Bench-Marks";
        public const int FromId = 1;
        public static readonly Marks Log = new();
        [Event(FromId)] public void From() => WriteEvent(FromId);
        [Event(2)] public void To() => WriteEvent(2);
    }
}
