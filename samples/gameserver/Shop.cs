using System.Security.Cryptography;
using System.Text;

namespace Quorvale.GameServer;

/// <summary>The sample shop's products and the check of the simulated store's receipts.</summary>
/// <remarks>
/// A receipt is "orderId|productId|signature", the signature being the lower-case hex HMAC-SHA256 of
/// "orderId|productId" under the store's receipt key. Only the store and this server know the key.
/// </remarks>
public sealed class Shop
{
    /// <summary>The products and the coins each one credits.</summary>
    public static readonly IReadOnlyDictionary<string, long> Products = new Dictionary<string, long>(StringComparer.Ordinal)
    {
        ["coins_small"] = 20_000,
        ["coins_large"] = 150_000,
    };

    private readonly byte[] receiptKey;

    public Shop(string receiptKey)
    {
        this.receiptKey = Encoding.UTF8.GetBytes(receiptKey);
    }

    /// <summary>The receipt the simulated store gives for an order.</summary>
    public string Receipt(string orderId, string productId) => orderId + "|" + productId + "|" + Sign(orderId + "|" + productId);

    /// <summary>The order id and coins of a genuine receipt for the product; otherwise why it is refused.</summary>
    public bool TryVerify(string productId, string receipt, out string orderId, out long coins, out string fault)
    {
        orderId = "";
        coins = 0;
        if (!Products.TryGetValue(productId, out var price))
        {
            fault = $"the shop has no product '{productId}'";
            return false;
        }

        var parts = receipt.Split('|');
        if (parts.Length != 3 || parts[0].Length == 0)
        {
            fault = "the receipt is not in the store's form";
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Sign(parts[0] + "|" + parts[1]));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[2])))
        {
            fault = "the receipt's signature does not hold";
            return false;
        }

        if (parts[1] != productId)
        {
            fault = $"the receipt is for '{parts[1]}', not '{productId}'";
            return false;
        }

        orderId = parts[0];
        coins = price;
        fault = "";
        return true;
    }

    private string Sign(string text) => Convert.ToHexStringLower(HMACSHA256.HashData(receiptKey, Encoding.UTF8.GetBytes(text)));
}
