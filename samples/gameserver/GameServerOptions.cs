namespace Quorvale.GameServer;

/// <summary>How the sample game server runs; every value is a setting (command line, environment).</summary>
public sealed class GameServerOptions
{
    /// <summary>Address to listen on.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 takes a free one.</summary>
    public int Port { get; set; } = 8790;

    /// <summary>Expect signed client frames and refuse any other (the shell signs while AppConst.AESEncryptBol is 1).</summary>
    public bool Signed { get; set; } = true;

    /// <summary>AES key of the signatures (a secret: never logged); the shell's Quorvale:AESEncryptKey.</summary>
    public string AESEncryptKey { get; set; } = "7395028461739502";

    /// <summary>AES IV of the signatures (a secret: never logged); the shell's Quorvale:AESEncryptIV.</summary>
    public string AESEncryptIV { get; set; } = "7395028461739502";

    /// <summary>Key the simulated store signs its receipts with (a secret: never logged).</summary>
    public string ReceiptKey { get; set; } = "quorvale-simulated-store";

    /// <summary>JSON file the players and credited orders are kept in; empty keeps them in memory only.</summary>
    public string PlayersFile { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "quorvale-gameserver", "players.json");

    /// <summary>Seconds between heartbeats.</summary>
    public double HeartbeatSeconds { get; set; } = 5;

    /// <summary>A client that sends nothing for this many seconds is disconnected.</summary>
    public double IdleTimeoutSeconds { get; set; } = 30;

    /// <summary>Seed of the reels; none draws them unpredictably.</summary>
    public int? Seed { get; set; }
}
