namespace Hopwood.Core;

/// <summary>
/// Coins, gems and spins are counts of things the player holds: they never go below nothing, and a huge total stops
/// at the largest count instead of wrapping round to a negative one.
/// </summary>
public static class Counters
{
    public static int Add(int count, int amount) => (int)Math.Clamp((long)count + amount, 0L, int.MaxValue);

    /// <summary>A stored count read back: below nothing counts as nothing.</summary>
    public static int Stored(int count) => Math.Max(0, count);
}
