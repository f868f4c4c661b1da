using Quorvale.Engine.Content;
using Quorvale.Engine.Routines;

namespace Quorvale;

/// <summary>Opens a bundle from a local file in the background; a file that is no bundle finishes with no bundle.</summary>
public sealed class LoaderAssetBundle : BaseLoader
{
    private AsyncOperation<Bundle>? request;

    public override int Load(string path, object? requestParam)
    {
        var serial = base.Load(path, requestParam);

        // A new request never finishes with the bundle of the one before.
        request = null;
        if (string.IsNullOrEmpty(this.path))
        {
            Fail("Nothing to load: the path is empty");
        }
        else
        {
            request = Bundle.OpenFileAsync(this.path);
        }

        return serial;
    }

    public override void Tick()
    {
        if (request is null)
        {
            return;
        }

        progress = request.Progress;
        if (request.IsDone)
        {
            state = LoaderSate.LOAD_DONE;
            progress = 1;
        }
    }

    public override object? InterpreteData(int assetType) => request?.Result;

    public override void Dispose()
    {
        base.Dispose();
        request = null;
    }
}
