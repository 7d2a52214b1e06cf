using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Framework;
using Strapdown.Game.Player;
using VIvid;

namespace Strapdown.Game.Gameplay;

/// <summary>Where made levels come from: the maker the engine's services hold, unless one is put here.</summary>
public static class MadeLevelSource
{
    private static ILevelMaker? s_maker;

    /// <summary>
    /// The maker of proved levels: one set here (a test's, a tool's), else the running engine's service,
    /// else null (the modes then stay shut).
    /// </summary>
    public static ILevelMaker? Maker
    {
        get => s_maker ?? EngineRuntime.Current?.FindService<ILevelMaker>();
        set => s_maker = value;
    }

    internal static void Reset() => s_maker = null;

    /// <summary>Mixes a few numbers into a seed, the same on every machine and build (no hash of the runtime's).</summary>
    public static int Mix(ulong a, ulong b = 0)
    {
        ulong x = a * 0x9E3779B97F4A7C15UL ^ (b + 0xD1B54A32D192ED03UL);
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x & 0x7FFFFFFF);
    }
}

/// <summary>
/// The daily level: one a day, the same for everyone on that date, by the player's own calendar (the local
/// date, so a day begins at the player's midnight). It gets harder over the week, and its first win of a
/// date pays once; a missed day stays missed (there is no list of past days to play).
/// </summary>
public static class DailyLevel
{
    public const int Coins = 500;
    /// <summary>The dates whose daily level has paid, as yyyymmdd numbers.</summary>
    public const string DoneKey = "DailyDone";
    /// <summary>The dates kept: a clock turned back further than this could pay an old date again, which is harmless.</summary>
    public const int KeptDates = 400;

    /// <summary>Monday first: the easiest, rising to Sunday's hardest, on the level figure's scale.</summary>
    public static readonly double[] WeekDifficulty = [0.20, 0.27, 0.34, 0.41, 0.48, 0.55, 0.62];

    /// <summary>The player's calendar date now.</summary>
    public static DateOnly Today(IWallClock clock) => DateOnly.FromDateTime(clock.Now);

    public static int DateNumber(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>The seed of a date's level: the date alone decides it, whatever the machine or its time zone.</summary>
    public static int SeedFor(DateOnly date) => MadeLevelSource.Mix((ulong)DateNumber(date), 0xDA11);

    public static double DifficultyFor(DateOnly date) => WeekDifficulty[((int)date.DayOfWeek + 6) % 7];

    /// <summary>"Sun 3 Jan": the date as the home screen shows it.</summary>
    public static string Shown(DateOnly date) => date.ToString("ddd d MMM", CultureInfo.InvariantCulture);

    /// <summary>The level's name while it is played and when it is saved.</summary>
    public static string NameFor(DateOnly date) => "Daily " + date.ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    private static List<int> PaidDates()
    {
        AttrStore.TryGetString(DoneKey, "", out var text);
        return IntListAttrValue.Parse(text, DoneKey);
    }

    /// <summary>Whether the date's daily level has paid (read without building the list: the home screen asks often).</summary>
    public static bool IsDone(DateOnly date)
    {
        AttrStore.TryGetString(DoneKey, "", out var text);
        var day = DateNumber(date);
        foreach (var range in text.AsSpan().Split(IntListAttrValue.Separator))
            if (int.TryParse(text.AsSpan()[range].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n == day) return true;
        return false;
    }

    /// <summary>
    /// The won daily level of <paramref name="date"/> pays, once: the coins and the date marked done go in one
    /// commit, so a stop mid-way neither pays twice nor loses the pay. False when that date had paid.
    /// </summary>
    public static bool PayWin(DateOnly date)
    {
        var paid = PaidDates();
        int day = DateNumber(date);
        if (paid.Contains(day))
        {
            Log.Info($"The daily level of {Shown(date)} was won again; it paid on its first win.");
            return false;
        }
        paid.Add(day);
        paid.Sort();
        if (paid.Count > KeptDates) paid.RemoveRange(0, paid.Count - KeptDates);
        Wallet.EarnWith(Coins, Wallet.Reasons.DailyLevel, [new(DoneKey, IntListAttrValue.Format(paid))]);
        Log.Info($"The daily level of {Shown(date)} is won: {Coins} coins.");
        return true;
    }
}

/// <summary>
/// The endless road: made levels one after another until one is lost. The difficulty follows the player
/// and is kept between runs: up a step after each win, down after two losses in a row, within its bounds.
/// Each won level pays a small fixed amount; the best run is kept.
/// </summary>
public static class EndlessRoad
{
    /// <summary>The road opens once this level is passed.</summary>
    public const int OpensAfterLevel = 30;
    public const int CoinsPerLevel = 40;
    public const double StartDifficulty = 0.20, WinStep = 0.04, LossStep = 0.08, MinDifficulty = 0.15, MaxDifficulty = 0.70;
    public const int LossesToEase = 2;

    public const string BestKey = "EndlessBest", DifficultyKey = "EndlessDifficulty", LossesKey = "EndlessLosses", SeedKey = "EndlessSeeds";

    public static bool IsOpen => GameRegistry.User.LevelNum > OpensAfterLevel;

    public static int Best => Read(BestKey, 0, 0, int.MaxValue);

    /// <summary>The difficulty the next level is made at (kept in thousandths).</summary>
    public static double Difficulty => Read(DifficultyKey, (int)Math.Round(StartDifficulty * 1000), (int)Math.Round(MinDifficulty * 1000), (int)Math.Round(MaxDifficulty * 1000)) / 1000.0;

    public static int LossesInARow => Read(LossesKey, 0, 0, LossesToEase);

    /// <summary>The difficulty after a win at <paramref name="d"/>.</summary>
    public static double AfterWin(double d) => Clamp(d + WinStep);

    /// <summary>The difficulty and loss count after a loss: two in a row ease the road one step.</summary>
    public static (double Difficulty, int Losses) AfterLoss(double d, int losses)
    {
        losses++;
        return losses >= LossesToEase ? (Clamp(d - LossStep), 0) : (d, losses);
    }

    private static double Clamp(double d) => Math.Round(Math.Clamp(d, MinDifficulty, MaxDifficulty), 3);

    /// <summary>A fresh seed for the next level asked for; the count is kept so a new run meets new levels.</summary>
    public static int NextSeed()
    {
        int n = Read(SeedKey, 0, 0, int.MaxValue - 1);
        AttrStore.SetInt(SeedKey, n + 1);
        return MadeLevelSource.Mix((ulong)n, 0xE0D1E55);
    }

    public static string NameFor(int levelInRun) => string.Create(CultureInfo.InvariantCulture, $"Endless {levelInRun}");

    /// <summary>
    /// A won level of a run that has now cleared <paramref name="cleared"/> levels: its coins, the best run
    /// and the raised difficulty in one commit. True when the run is a new best.
    /// </summary>
    public static bool PayWin(int cleared)
    {
        int best = Best;
        bool record = cleared > best;
        var with = new List<KeyValuePair<string, object>>
        {
            new(DifficultyKey, (int)Math.Round(AfterWin(Difficulty) * 1000)),
            new(LossesKey, 0),
        };
        if (record) with.Add(new(BestKey, cleared));
        Wallet.EarnWith(CoinsPerLevel, Wallet.Reasons.EndlessLevel, with);
        return record;
    }

    /// <summary>A lost level ends the run; two in a row ease the road.</summary>
    public static void Lost()
    {
        var (d, losses) = AfterLoss(Difficulty, LossesInARow);
        AttrStore.SetInt(DifficultyKey, (int)Math.Round(d * 1000));
        AttrStore.SetInt(LossesKey, losses);
    }

    // The home screen reads these a few times a second: a damaged value is said once, not on every read.
    private static readonly HashSet<(string Key, int Value)> s_warned = new();

    private static int Read(string key, int def, int min, int max)
    {
        AttrStore.TryGetInt(key, def, out int v);
        if (v >= min && v <= max) return v;
        lock (s_warned)
            if (s_warned.Add((key, v))) Log.Warning($"The saved '{key}' of {v} is outside {min}..{max}; using {Math.Clamp(v, min, max)}.");
        return Math.Clamp(v, min, max);
    }

    internal static void Reset()
    {
        lock (s_warned) s_warned.Clear();
    }
}

/// <summary>Where a made level goes to be kept or shared: the player's own levels and the share codes.</summary>
public interface ILevelShelf
{
    /// <summary>Saves the level to "My levels" under a free name; the note says where, or why not.</summary>
    bool Save(LevelFile level, out string note);

    /// <summary>The level as a share code, as the editor writes it.</summary>
    string CodeOf(LevelFile level);
}

/// <summary>The shelf the composition root installs (the player's levels folder), or null.</summary>
public static class LevelShelf
{
    public static ILevelShelf? Current { get; set; }

    internal static void Reset() => Current = null;
}
