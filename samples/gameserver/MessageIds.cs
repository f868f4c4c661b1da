namespace Quorvale.GameServer;

/// <summary>The message ids the sample hall and this server share (the table in README.md).</summary>
public static class MessageIds
{
    public const int GuestLogin = 1001;
    public const int LoginResult = 1002;
    public const int Heartbeat = 1003;
    public const int HeartbeatAnswer = 1004;
    public const int BalanceChanged = 1005;
    public const int SlotSpin = 2001;
    public const int SpinResult = 2002;
    public const int LeaderboardPage = 3001;
    public const int LeaderboardResult = 3002;
    public const int PurchaseVerification = 4001;
    public const int PurchaseResult = 4002;

    /// <summary>Client: Int message number. Collects a mailbox message's coins once.</summary>
    public const int MailCollect = 5001;

    /// <summary>Server: Int ok (1) or not (0), Int message number, Long coins credited now, Long balance.</summary>
    public const int MailCollectResult = 5002;
    public const int Error = 9001;
}
