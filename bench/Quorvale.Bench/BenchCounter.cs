namespace Quorvale.Bench;

/// <summary>The shell object scripts call in the benchmarks.</summary>
public sealed class BenchCounter
{
    public long Add(long a, long b) => a + b;
}
