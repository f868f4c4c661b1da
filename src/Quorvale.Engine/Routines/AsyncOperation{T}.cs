namespace Quorvale.Engine.Routines;

/// <summary>An asynchronous operation with a result.</summary>
public class AsyncOperation<T> : AsyncOperation
{
    public T? Result { get; private set; }

    public Exception? Error { get; private set; }

    /// <summary>Sets the result and finishes; call on the main thread.</summary>
    public void Complete(T? result, Exception? error = null)
    {
        Result = result;
        Error = error;
        Finish();
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread and completes on the engine's main thread.</summary>
    public static AsyncOperation<T> Run(Engine engine, Func<AsyncOperation<T>, T> work)
    {
        var op = new AsyncOperation<T>();
        Task.Run(() =>
        {
            T? result = default;
            Exception? error = null;
            try
            {
                result = work(op);
            }
            catch (Exception ex)
            {
                error = ex;
            }

            engine.Post(() => op.Complete(result, error));
        });
        return op;
    }
}
