/*
 * Runs one WebDownload per load: the routine starts it and settles the state, Tick copies its
 * progress, and the bundle must be read before Clear or the next Load disposes the download.
 */
using System.Collections;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>Downloads an address in one go and hands the body back as a bundle.</summary>
public sealed class LoaderWWW : RoutineLoader
{
    private WebDownload? download;

    public LoaderWWW(Component? script)
        : base(script)
    {
    }

    public override void Tick()
    {
        // Skipped once the download has ended, so the 1 set by Succeed is not overwritten.
        if (download is { IsDone: false })
        {
            progress = download.Progress;
        }
    }

    public override object? InterpreteData(int assetType) => download?.AssetBundle;

    protected override IEnumerator Transfer()
    {
        download = new WebDownload(path);
        yield return download.Operation;
        if (download.Error.Length > 0)
        {
            Fail(download.Error);
        }
        else if (download.IsDone)
        {
            Succeed();
        }
    }

    protected override void DropTransfer()
    {
        download?.Dispose();
        download = null;
    }
}
