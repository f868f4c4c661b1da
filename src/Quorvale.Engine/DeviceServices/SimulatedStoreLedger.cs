using System.Text.Json;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// The simulated store's open transactions, kept in the data folder as a real store keeps them on its servers:
/// purchases completed but not yet confirmed by the game, and deferred purchases still awaiting approval. They outlive
/// the program, so a run that ends between verification and confirmation gets its purchase again on the next start.
/// </summary>
public sealed class SimulatedStoreLedger(string path)
{
    public const string FileName = "simulated-store.json";

    /// <summary>One open transaction.</summary>
    public sealed record Entry(string ProductId, string TransactionId, string Receipt, bool Deferred);

    public string Path { get; } = path;

    /// <summary>The ledger of the current engine's data folder.</summary>
    public static SimulatedStoreLedger OfCurrentEngine() =>
        new(System.IO.Path.Combine(Engine.Current.Device.PersistentDataFolder, FileName));

    public IReadOnlyList<Entry> Read()
    {
        if (!File.Exists(Path))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(Path))?.Where(e => e is { ProductId: not null, TransactionId: not null, Receipt: not null }).ToList() ?? [];
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // The ledger is the simulation's own bookkeeping: a damaged one is started afresh, with a line saying so.
            EngineLog.Warning($"Simulated device: the store's open transactions in {Path} cannot be read ({ex.Message}); it starts with none.");
            return [];
        }
    }

    /// <summary>Adds a transaction, replacing one with the same transaction id.</summary>
    public void Put(Entry entry) => Write(Read().Where(e => e.TransactionId != entry.TransactionId).Append(entry));

    public void Remove(string transactionId)
    {
        var entries = Read();
        if (entries.Any(e => e.TransactionId == transactionId))
        {
            Write(entries.Where(e => e.TransactionId != transactionId));
        }
    }

    // Written beside and moved over, so a run killed mid-write leaves the old ledger or the new one, never half of one.
    private void Write(IEnumerable<Entry> entries)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(entries.ToList()));
        File.Move(temporary, Path, overwrite: true);
    }
}
