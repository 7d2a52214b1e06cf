namespace Strapdown.StoreProbe;

/// <summary>The keys and values the probe writes; the crash test links this file to check them.</summary>
internal static class StoreProbeKeys
{
    public const int Limit = 100_000;
    public static string Key(int i) => i % 2 == 0 ? $"int{i}" : $"str{i}";
    public static int IntValue(int i) => i * 7 - 3;
    public static string StringValue(int i) => $"value {i} ✓";
    public static int IndexOf(string key) => int.Parse(key.AsSpan(3), System.Globalization.CultureInfo.InvariantCulture);
}
