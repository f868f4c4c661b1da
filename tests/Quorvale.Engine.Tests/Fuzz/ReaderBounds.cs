namespace Quorvale.Testing;

/// <summary>What every fuzzed reader must keep to: no error but its own, no hang, allocation in proportion to its input.</summary>
public static class ReaderBounds
{
    /// <summary>Cases per reader: a short run by default (seconds); QUORVALE_FUZZ_RUNS asks for a longer one.</summary>
    public static int Runs =>
        int.TryParse(Environment.GetEnvironmentVariable("QUORVALE_FUZZ_RUNS"), out var runs) && runs > 0 ? runs : 400;

    /// <summary>Far beyond what any case needs on a busy machine; only a reader that loops forever reaches it.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Reads on a thread of its own and fails on a foreign exception, a hang or too much allocation.</summary>
    /// <param name="bytesPerInputByte">Allocation allowed per input byte; <paramref name="fixedBytes"/> on top.</param>
    /// <param name="ownErrors">The errors the reader documents for bad input.</param>
    public static void Check(int inputLength, long bytesPerInputByte, long fixedBytes, Action read, params Type[] ownErrors)
    {
        Exception? escaped = null;
        long allocated = 0;
        var worker = new Thread(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                read();
            }
            catch (Exception ex) when (ownErrors.Any(t => t.IsInstanceOfType(ex)))
            {
            }
            catch (Exception ex)
            {
                escaped = ex;
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }) { IsBackground = true };
        worker.Start();
        if (!worker.Join(Patience))
        {
            throw new TimeoutException($"the reader did not finish within {Patience.TotalSeconds} s on {inputLength} bytes of input");
        }

        if (escaped is not null)
        {
            throw new InvalidOperationException($"the reader let {escaped.GetType().Name} escape on {inputLength} bytes of input: {escaped.Message}", escaped);
        }

        var bound = (bytesPerInputByte * inputLength) + fixedBytes;
        if (allocated > bound)
        {
            throw new InvalidOperationException($"the reader allocated {allocated} bytes for {inputLength} bytes of input, above its bound of {bound}");
        }
    }
}
