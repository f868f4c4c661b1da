using System.Diagnostics.Tracing;
using System.Globalization;

namespace Quorvale.Bench;

/// <summary>
/// Where a warmed-up hall frame's allocations go: runs the frames of <see cref="HallFrameBenchmarks"/> with the
/// runtime's allocation sampling on and prints the bytes per frame and the sampled types, most frequent first.
/// Usage: hallframe-allocs [frames].
/// </summary>
public static class HallFrameAllocations
{
    public static void Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        var hall = new HallFrameBenchmarks();
        hall.Setup();
        try
        {
            using var listener = new AllocationSampler();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                hall.HallFrame();
            }

            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            Console.WriteLine($"{frames} frames: {perFrame:0.0} bytes a frame on the main thread");
            foreach (var (type, count) in listener.Samples().OrderByDescending(s => s.Value).Take(40))
            {
                Console.WriteLine($"  {count,6} samples  {type}");
            }
        }
        finally
        {
            hall.Cleanup();
        }
    }

    /// <summary>Counts the runtime's allocation ticks (one per ~100 KB allocated) by the type that crossed the mark.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, int> samples = new(StringComparer.Ordinal);

        public Dictionary<string, int> Samples()
        {
            lock (samples)
            {
                return new Dictionary<string, int>(samples);
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null)
            {
                return;
            }

            var index = e.PayloadNames.IndexOf("TypeName");
            var type = index >= 0 ? e.Payload![index]?.ToString() ?? "?" : "?";
            lock (samples)
            {
                samples[type] = samples.GetValueOrDefault(type) + 1;
            }
        }
    }
}
