/*
 * Validates identity numbers by form alone, with no lookup. CheckIDCard picks the method by
 * length; each then tests digits, region code and birth date in turn, and the 18-character form
 * ends with a weighted checksum. The digit test comes first because the checksum arithmetic relies
 * on it.
 */
using System.Globalization;

namespace Quorvale;

/// <summary>Checks a mainland-China resident identity number: the 18-character form with its check character, or the older 15-digit form.</summary>
public static class IDCardValidation
{
    /// <summary>
    /// The x separators stop a match across neighbours: without them "45" and "54" would let 55
    /// through.
    /// </summary>
    private const string RegionCodes = "11x22x35x44x53x12x23x36x45x54x13x31x37x46x61x14x32x41x50x62x15x33x42x51x63x21x34x43x52x64x65x71x81x82x91";
    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private static readonly string[] CheckCharacters = ["1", "0", "x", "9", "8", "7", "6", "5", "4", "3", "2"];

    /// <exception cref="ArgumentNullException"><paramref name="idNumber"/> is null.</exception>
    public static bool CheckIDCard(string idNumber)
    {
        ArgumentNullException.ThrowIfNull(idNumber);
        return idNumber.Length switch
        {
            18 => CheckIDCard18(idNumber),
            15 => CheckIDCard15(idNumber),
            _ => false,
        };
    }

    public static bool CheckIDCard18(string idNumber)
    {
        // Seventeen digits without a leading zero start at 1e16, so 01234567890123456 is rejected.
        // Input shorter than 17 characters throws at the slice.
        if (!long.TryParse(idNumber[..17], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var first17) || first17 < 1e16)
        {
            return false;
        }

        // Only the last character can still be an x here, so this rejects any other letter there.
        if (!long.TryParse(idNumber.Replace('x', '0').Replace('X', '0'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            return false;
        }

        if (!RegionCodes.Contains(idNumber[..2], StringComparison.Ordinal))
        {
            return false;
        }

        var birth = idNumber.Substring(6, 4) + "-" + idNumber.Substring(10, 2) + "-" + idNumber.Substring(12, 2);
        if (!DateTime.TryParseExact(birth, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            return false;
        }

        var sum = 0;
        for (var i = 0; i < 17; i++)
        {
            sum += Weights[i] * (idNumber[i] - '0');
        }

        // A sum of 167 leaves remainder 2, so the last character must be x or X.
        return CheckCharacters[sum % 11] == idNumber[17..].ToLowerInvariant();
    }

    public static bool CheckIDCard15(string idNumber)
    {
        if (!long.TryParse(idNumber, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) || number < 100_000_000_000_000L)
        {
            return false;
        }

        if (!RegionCodes.Contains(idNumber[..2], StringComparison.Ordinal))
        {
            return false;
        }

        var birth = idNumber.Substring(6, 2) + "-" + idNumber.Substring(8, 2) + "-" + idNumber.Substring(10, 2);
        // This form has no check character, so a real calendar date is the final test.
        return DateTime.TryParseExact(birth, "yy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }
}
