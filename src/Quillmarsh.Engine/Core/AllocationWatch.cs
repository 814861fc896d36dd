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

    private long _bytesAtWarm = -1;
    private int _gcsAtWarm, _warmAt;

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
        if (_bytesAtWarm >= 0 || World.Time.FrameCount < WarmFrame) return;
        _bytesAtWarm = GC.GetAllocatedBytesForCurrentThread();
        _gcsAtWarm = GC.CollectionCount(0);
        _warmAt = World.Time.FrameCount;
    }

    private string WarmBytesPerFrame()
    {
        int frames = World.Time.FrameCount - _warmAt;
        if (_bytesAtWarm < 0 || frames <= 0) return "-";
        return ((GC.GetAllocatedBytesForCurrentThread() - _bytesAtWarm) / (double)frames).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
