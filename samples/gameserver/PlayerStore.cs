using System.Text.Json;

namespace Quorvale.GameServer;

/// <summary>The players by device id and the purchase orders already credited, kept in a JSON file when one is given.</summary>
/// <remarks>Every change is written to a temporary file that then replaces the old one, so a crash keeps the last whole state.</remarks>
public sealed class PlayerStore
{
    /// <summary>What a new guest starts with.</summary>
    public const long StartingBalance = 125_000;

    private readonly object gate = new();
    private readonly string? file;
    private readonly State state;

    /// <param name="file">The JSON file to keep the players in; none keeps them in memory only.</param>
    /// <exception cref="InvalidDataException">The file exists but is not a player file.</exception>
    public PlayerStore(string? file)
    {
        this.file = file;
        state = Load(file);
    }

    /// <summary>The player of a device, made on the first log-in.</summary>
    public Player LogIn(string deviceId)
    {
        lock (gate)
        {
            if (!state.Players.TryGetValue(deviceId, out var player))
            {
                var number = state.Players.Count + 1;
                player = new Player
                {
                    PlayerId = $"P{number:D6}",
                    Name = "Guest " + (1000 + StableHash(deviceId) % 9000),
                    Balance = StartingBalance,
                };
                state.Players[deviceId] = player;
                Save();
            }

            return Copy(player);
        }
    }

    /// <summary>Takes the stake and adds the win in one step; false (and no change) when the balance cannot cover the stake.</summary>
    public bool TrySettle(string deviceId, long stake, long win, out long balance)
    {
        lock (gate)
        {
            var player = state.Players[deviceId];
            balance = player.Balance;
            if (player.Balance < stake)
            {
                return false;
            }

            player.Balance += win - stake;
            balance = player.Balance;
            Save();
            return true;
        }
    }

    /// <summary>Credits a purchase once per order id; a repeated order changes nothing. Gives the balance after it.</summary>
    public long CreditOrder(string deviceId, string orderId, long coins, out bool credited)
    {
        lock (gate)
        {
            var player = state.Players[deviceId];
            credited = state.Orders.Add(orderId);
            if (credited)
            {
                player.Balance += coins;
                Save();
            }

            return player.Balance;
        }
    }

    public long BalanceOf(string deviceId)
    {
        lock (gate)
        {
            return state.Players[deviceId].Balance;
        }
    }

    private static Player Copy(Player p) => new() { PlayerId = p.PlayerId, Name = p.Name, Balance = p.Balance };

    // FNV-1a: the same name for the same device on every server and every start.
    private static uint StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash;
    }

    private static State Load(string? file)
    {
        if (file is null || !File.Exists(file))
        {
            return new State();
        }

        try
        {
            return JsonSerializer.Deserialize<State>(File.ReadAllText(file)) ?? new State();
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The player file {file} is not a player file ({ex.Message}); move it away to start with no players.", ex);
        }
    }

    private void Save()
    {
        if (file is null)
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var temporary = file + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(state));
        File.Move(temporary, file, overwrite: true);
    }

    private sealed class State
    {
        public Dictionary<string, Player> Players { get; set; } = new(StringComparer.Ordinal);

        public HashSet<string> Orders { get; set; } = new(StringComparer.Ordinal);
    }
}
