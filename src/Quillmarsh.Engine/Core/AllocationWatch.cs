using System.Globalization;

namespace Quillmarsh.Engine;

/// <summary>
/// What the frames of a run allocate once warm, and the garbage collections, for the run's summary
/// line: bytes a frame from <see cref="WarmFrame"/> on, collections in all and since then.
/// </summary>
public sealed class AllocationWatch : EngineSystem
{
    /// <summary>A minute in: the code is compiled, the pools are full.</summary>
    public const int WarmFrame = 3600;

    /// <summary>The frame counting starts from: <see cref="WarmFrame"/> unless a short run asks for less.</summary>
    public int WarmAt { get; set; } = WarmFrame;

    private long _bytesAtWarm = -1, _bytesAtLast;
    private int _gcsAtWarm, _warmAt, _lastAt;

    /// <summary>Adds the watch's fields to the world's summary line.</summary>
    public static void Watch(World world)
    {
        var w = world.GetSystem<AllocationWatch>();
        world.SummaryFields.Add(("warm_bytes_per_frame", w.WarmBytesPerFrame));
        world.SummaryFields.Add(("gcs", () => GC.CollectionCount(0).ToString(CultureInfo.InvariantCulture)));
        world.SummaryFields.Add(("gcs_warm", () => w._bytesAtWarm < 0 ? "-" : (GC.CollectionCount(0) - w._gcsAtWarm).ToString(CultureInfo.InvariantCulture)));
    }

    public override void AfterLateUpdate()
    {
        // Up to the last whole frame: the summary line itself, made after it, is no frame's.
        _bytesAtLast = GC.GetAllocatedBytesForCurrentThread();
        _lastAt = World.Time.FrameCount;
        if (_bytesAtWarm >= 0 || World.Time.FrameCount < WarmAt) return;
        _bytesAtWarm = GC.GetAllocatedBytesForCurrentThread();
        _gcsAtWarm = GC.CollectionCount(0);
        _warmAt = World.Time.FrameCount;
    }

    private string WarmBytesPerFrame()
    {
        int frames = _lastAt - _warmAt;
        if (_bytesAtWarm < 0 || frames <= 0) return "-";
        return ((_bytesAtLast - _bytesAtWarm) / (double)frames).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
