namespace Quorvale.GameServer;

/// <summary>
/// The gifts of the sample hall's mailbox: the coins each message holds, made by the same fixed-seed generator as the
/// hall's message list, so the server decides what a message is worth and a client only names the message.
/// </summary>
public static class Mailbox
{
    /// <summary>The messages of the sample mailbox, numbered from 1.</summary>
    public const int MessageCount = 500;

    private const int Seed = 500;

    private static readonly long[] Coins = Generate();

    /// <summary>The coins of a message, or 0 when there is no such message.</summary>
    public static long CoinsOf(int number) => number is >= 1 and <= MessageCount ? Coins[number - 1] : 0;

    private static long[] Generate()
    {
        var state = (long)Seed;
        int Next(int bound)
        {
            state = (state * 1103515245 + 12345) % 2147483648;
            return (int)((state >> 8) % bound);
        }

        var coins = new long[MessageCount];
        for (var i = 0; i < MessageCount; i++)
        {
            Next(6); // the sender
            Next(10); // the subject
            coins[i] = 100 * (1 + Next(50));
        }

        return coins;
    }
}
