using System.Text;
using Quorvale.Engine;
using Quorvale.Engine.Content;

namespace Quorvale;

/// <summary>
/// Fetches "patches.txt" beside the main manifest once the manifest is accepted, so the comparison can plan patches.
/// The index is optional: a server without one, an index that fails its signature or its limits, all leave the
/// catalog empty and every file is fetched whole.
/// </summary>
public sealed class PatchIndexFetch(LoaderFactory loader, ContentTrust trust, PatchCatalog catalog)
{
    /// <summary>Loads the index when <paramref name="manifestName"/> is the main manifest, then calls <paramref name="then"/> on the main thread.</summary>
    public void Load(string manifestName, string baseUrl, string random, Action then)
    {
        if (manifestName != ResourceUpdate.FILES_NAME)
        {
            then();
            return;
        }

        catalog.Replace([]);

        // The index changes with every version under the same name, so it is asked for like the manifest beside it.
        var address = baseUrl + PatchIndex.FileName + "?v=" + random;
        var limits = ResourceUpdate.ManifestLimits;
        loader.Enqueue(address, new HttpGetOptions(MaxBytes: limits.MaxBytes), LoaderType.HTTP_GET, data =>
        {
            if (!data.isDone || data.data is not byte[] bytes)
            {
                EngineLog.Info($"No patch index at {address} ({data.error}); files are fetched whole");
                then();
                return;
            }

            var text = Encoding.UTF8.GetString(bytes);
            if (limits.Refusal(text) is { } refusal)
            {
                EngineLog.Warning($"Patch index {address} refused: {refusal}; files are fetched whole");
                then();
                return;
            }

            SignatureFetch.Check(trust, loader, address, bytes, _ =>
            {
                var (entries, problems) = PatchIndex.Read(text);
                foreach (var problem in problems)
                {
                    EngineLog.Warning($"Patch index {address} {problem}");
                }

                catalog.Replace(entries);
                EngineLog.Info($"Patch index {address}: {entries.Count} patches offered");
                then();
            }, reason =>
            {
                EngineLog.Warning($"Patch index {address} refused: {reason}; files are fetched whole");
                then();
            });
        }, null, true);
    }
}
