namespace VIvid;

/// <summary>The shared random generator and the uniform and weighted picks built on it.</summary>
public static class RandomTools
{
    private static Random? s_rand;
    [ThreadStatic] private static Random? t_rand;

    // One generator for the process, or one per thread where each thread plays a world of its own.
    private static ref Random? Slot => ref Strapdown.Engine.ThreadWorlds.On ? ref t_rand : ref s_rand;

    /// <summary>Made on first use, seeded with the millisecond of the local time, never re-seeded.</summary>
    public static Random Rand => Slot ??= new Random(DateTime.Now.Millisecond);

    /// <summary>Replaces the generator (tests pass a seeded one; null makes the next use create a fresh one).</summary>
    internal static void SetRandForTests(Random? rand) => Slot = rand;

    /// <summary>An index uniform in [0, count). There is no index to pick when count is not positive.</summary>
    public static int PickRandomIndex(int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), count, "There is no index to pick from an empty range.");
        return Rand.Next(0, count);
    }

    public static T PickRandomOne<T>(IReadOnlyList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(list), "Cannot pick from an empty list.");
        return list[Rand.Next(0, list.Count)];
    }

    public static T PickRandomOne<T>(T[] array) => PickRandomOne((IReadOnlyList<T>)array);

    public static T PickRandomOne<T>(List<T> list) => PickRandomOne((IReadOnlyList<T>)list);

    /// <summary>
    /// One element chosen with probability weight / sum of weights. Zero weights are never chosen unless
    /// every weight is zero (then the first element). Surplus weights fall on the last element; elements
    /// beyond the last weight are never chosen.
    /// </summary>
    public static T PickRandomOne<T>(IReadOnlyList<T> list, IReadOnlyList<int> weights)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(weights);
        if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(list), "Cannot pick from an empty list.");
        // Summed in 64 bits: large weights must not wrap around into a negative or wrong total.
        long sum = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] < 0) throw new ArgumentOutOfRangeException(nameof(weights), weights[i], $"Weight {i} is negative; weights must be zero or more.");
            sum += weights[i];
        }
        long r = Rand.NextInt64(1, sum + 1);
        int chosen = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            if (r <= weights[i]) { chosen = i; break; }
            r -= weights[i];
        }
        return list[Math.Min(chosen, list.Count - 1)];
    }

    public static T PickRandomOne<T>(List<T> list, List<int> weights) => PickRandomOne((IReadOnlyList<T>)list, weights);

    public static T PickRandomOne<T>(T[] list, int[] weights) => PickRandomOne((IReadOnlyList<T>)list, weights);

    /// <summary>
    /// Up to <paramref name="num_values"/> elements at distinct positions of the array, in random order
    /// (a partial Fisher–Yates shuffle). Asking for the whole array or more yields the whole array shuffled.
    /// </summary>
    public static List<T> PickRandom<T>(T[] array, int num_values)
    {
        ArgumentNullException.ThrowIfNull(array);
        int n = array.Length;
        int k = Math.Clamp(num_values, 0, n);
        var result = new List<T>(k);
        var index = new int[n];
        for (int i = 0; i < n; i++) index[i] = i;
        for (int i = 0; i < k; i++)
        {
            int j = Rand.Next(i, n);
            (index[i], index[j]) = (index[j], index[i]);
            result.Add(array[index[i]]);
        }
        return result;
    }
}
