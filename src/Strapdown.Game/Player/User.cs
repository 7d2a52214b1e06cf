using Strapdown.Engine;

namespace VIvid;

/// <summary>The player's profile: every value is bound to its own settings-store key.</summary>
public sealed class User
{
    public const string LevelNumKey = "LevelNum";

    public readonly IntAttrValue Keys;
    public readonly IntAttrValue Coins;
    public readonly IntAttrValue Points;
    public readonly IntAttrValue SkinRewardToPlayed;
    public readonly IntAttrValue ChestSkinPassed;
    public readonly StringAttrValue Name;
    public readonly IntAttrValue PlayCount;
    public readonly BoolAttrValue IsNeedTutorials;
    public readonly BoolAttrValue VibratorEnable;
    public readonly BoolAttrValue SoundEnable;
    public readonly IntAttrValue Score;
    public readonly IntAttrValue BestScore;
    public readonly IntAttrValue LastSkinRewardLevel;
    public readonly IntAttrValue LevelPlayNew;
    public readonly IntAttrValue LevelFailNew;
    public readonly IntAttrValue CarSkin;
    /// <summary>No camera shake, no slow motion, no screen flash.</summary>
    public readonly BoolAttrValue CalmMotion;
    /// <summary>Letters on the strap handles and numbers on the buckles.</summary>
    public readonly BoolAttrValue StrapLabels;
    /// <summary>The interface's size in percent, one of <see cref="UiScaleSteps"/>; read through <see cref="UiScalePercent"/>.</summary>
    public readonly IntAttrValue UiScale;

    /// <summary>The interface sizes the settings offer, in percent.</summary>
    public static readonly int[] UiScaleSteps = [100, 125, 150];

    private int m_levelNum = 1;

    private User()
    {
        Keys = new IntAttrValue("Keys", 0);
        // An assignment that skips the wallet still keeps the ledger adding up to the balance.
        Coins = new IntAttrValue("Coins", 0, Strapdown.Game.Player.Wallet.WriteAssigned);
        Points = new IntAttrValue("Points", 0);
        SkinRewardToPlayed = new IntAttrValue("SkinRewardToPlayed", -1);
        ChestSkinPassed = new IntAttrValue("ChestSkinPassed", 100);
        Name = new StringAttrValue("UserName", "");
        PlayCount = new IntAttrValue("PlayCount", 0);
        IsNeedTutorials = new BoolAttrValue("IsNeedTutorials", true);
        VibratorEnable = new BoolAttrValue("VibratorEnable", true);
        SoundEnable = new BoolAttrValue("SoundEnable", true);
        Score = new IntAttrValue("Score", 0);
        BestScore = new IntAttrValue("BestScore", 0);
        LastSkinRewardLevel = new IntAttrValue("LastSkinRewardLevel", 0);
        LevelPlayNew = new IntAttrValue("LevelPlayNew", 0);
        LevelFailNew = new IntAttrValue("LevelFailNew", 0);
        CarSkin = new IntAttrValue("CarSkin", 0);
        CalmMotion = new BoolAttrValue("CalmMotion", false);
        StrapLabels = new BoolAttrValue("StrapLabels", false);
        UiScale = new IntAttrValue("UiScale", 100);
        Init();
    }

    /// <summary>
    /// The 1-based level the player is on; setting it writes "LevelNum" at once. Levels start at 1, so a
    /// number below 1 (a damaged store, a faulty caller) is logged and replaced by 1.
    /// </summary>
    public int LevelNum
    {
        get => m_levelNum;
        set
        {
            value = ClampLevel(value, "Level number");
            m_levelNum = value;
            AttrStore.SetInt(LevelNumKey, value);
        }
    }

    /// <summary>Takes a level number the store already holds (committed with the win's payout).</summary>
    internal void AssumeLevelNum(int value) => m_levelNum = Math.Max(1, value);

    /// <summary>
    /// The highest level number the game counts to. Beyond the table the levels repeat at random, so a
    /// higher number adds nothing, and a number near the top of an int would wrap to a negative one on
    /// the next win (back to level 1).
    /// </summary>
    public const int MaxLevelNum = 99999;

    /// <summary>A level number from outside (a store, a command line, a caller) within 1..<see cref="MaxLevelNum"/>, with one line when it was not.</summary>
    public static int ClampLevel(int level, string what)
    {
        if (level < 1)
        {
            Log.Warning($"{what} {level} is below 1; using 1.");
            return 1;
        }
        if (level > MaxLevelNum)
        {
            Log.Warning($"{what} {level} is above the highest level number, {MaxLevelNum}; using {MaxLevelNum}.");
            return MaxLevelNum;
        }
        return level;
    }

    /// <summary>Loads every value from the store and writes it back; listeners hear the loaded values.</summary>
    public void Init()
    {
        Keys.Init();
        Coins.Init();
        Points.Init();
        SkinRewardToPlayed.Init();
        ChestSkinPassed.Init();
        Name.Init();
        PlayCount.Init();
        CarSkin.Init();
        LastSkinRewardLevel.Init();
        Score.Init();
        BestScore.Init();
        IsNeedTutorials.Init();
        VibratorEnable.Init();
        SoundEnable.Init();
        if (AttrStore.TryGetInt(LevelNumKey, 1, out var level)) LevelNum = level;
        else m_levelNum = Math.Clamp(level, 1, MaxLevelNum); // unreadable: play on from level 1 without overwriting the saved one
        LevelPlayNew.Init();
        LevelFailNew.Init();
        CalmMotion.Init();
        StrapLabels.Init();
        UiScale.Init();
    }

    /// <summary>
    /// The saved interface size, one of <see cref="UiScaleSteps"/>: any other saved number (an edited or
    /// damaged store) is logged once and read as 100, and the saved value is left for the player to change.
    /// </summary>
    public int UiScalePercent
    {
        get
        {
            int v = UiScale.Value;
            if (Array.IndexOf(UiScaleSteps, v) >= 0) return v;
            if (m_badScale != v)
            {
                m_badScale = v;
                Log.Warning($"Interface size {v} % is not one of {string.Join(", ", UiScaleSteps)}; using 100 %.");
            }
            return 100;
        }
    }

    private int? m_badScale;

    /// <summary>The next interface size after the current one, round to the first.</summary>
    public static int NextUiScale(int percent)
    {
        int i = Array.IndexOf(UiScaleSteps, percent);
        return UiScaleSteps[(i + 1) % UiScaleSteps.Length];
    }
}
