/*
 * Holds the string keys under which values are kept in the settings store, so that code reading a
 * value and code writing it can share one spelling instead of repeating a literal.
 */
namespace VIvid;

/// <summary>Names of settings-store keys; each constant equals its own name.</summary>
public static class AttrName
{
    /// <summary>
    /// The key comes from the identifier itself, so renaming a constant also changes the key: with
    /// HighScore renamed to TopScore, lookups would ask for "TopScore" and a value saved under
    /// "HighScore" would stay behind unread.
    /// </summary>
    public const string HighScore = nameof(HighScore);
    public const string HighVersusScore = nameof(HighVersusScore);
    public const string UserName = nameof(UserName);
    public const string VideoCoinChance = nameof(VideoCoinChance);
    public const string LastCollectTime = nameof(LastCollectTime);
    public const string LastVideoUpdateTime = nameof(LastVideoUpdateTime);
    public const string PlayCount = nameof(PlayCount);
    public const string LevelNum = nameof(LevelNum);
    public const string Keys = nameof(Keys);
    public const string Coins = nameof(Coins);
    public const string Points = nameof(Points);
    public const string CurrentSkinId = nameof(CurrentSkinId);
    public const string UnlockedSkin = nameof(UnlockedSkin);
    public const string VibratorEnable = nameof(VibratorEnable);
    public const string SoundEnable = nameof(SoundEnable);
    public const string SkinRewardToPlayed = nameof(SkinRewardToPlayed);
    public const string ChestSkinPassed = nameof(ChestSkinPassed);
    public const string IsNeedTutorials = nameof(IsNeedTutorials);
    public const string BestScore = nameof(BestScore);
    public const string Score = nameof(Score);
    public const string LastSkinRewardLevel = nameof(LastSkinRewardLevel);
    public const string SpeedLevel = nameof(SpeedLevel);
    public const string PowerLevel = nameof(PowerLevel);
    public const string CoinsLevel = nameof(CoinsLevel);
    public const string OfflineLevel = nameof(OfflineLevel);
}
