namespace Quorvale.Bench;

/// <summary>A shell object with a property beside its method, as most exposed types have, for the benchmarks.</summary>
public sealed class BenchGauge
{
    public long Total { get; set; }

    public long Add(long a, long b) => a + b;
}
