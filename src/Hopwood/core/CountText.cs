using System.Globalization;

namespace Hopwood.Core;

/// <summary>
/// The texts of the counters on screen (coins, gems, apples), made once: a pickup mid-level would otherwise build a
/// new string for the meter every time. Counts past the table are formatted as they come.
/// </summary>
public static class CountText
{
    // Coins run into the thousands over a run; apples never past a handful of dozens.
    const int CachedCounts = 4096;
    const int CachedApples = 256;

    static readonly string[] counts = Table(CachedCounts, "");
    static readonly string[] apples = Table(CachedApples, "x");

    /// <summary>The count as the meters show it: "12".</summary>
    public static string Of(int count) =>
        (uint)count < CachedCounts ? counts[count] : count.ToString(CultureInfo.InvariantCulture);

    /// <summary>The apple meter's "x12".</summary>
    public static string Times(int count) =>
        (uint)count < CachedApples ? apples[count] : "x" + count.ToString(CultureInfo.InvariantCulture);

    static string[] Table(int size, string prefix)
    {
        var table = new string[size];
        for (int i = 0; i < size; i++) table[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return table;
    }
}
