/*
 * Checks how the player profile loads from the settings store, corrects bad values and writes
 * back, and how the registry and Singleton hand out shared instances. Tests start with
 * SpineStatics.Reset, which installs an empty memory store and forgets the registry, so the next
 * read of VIvid.Game.User builds a new profile from whatever the store holds then. Values meant to
 * be loaded must therefore be put in the store between Reset and that first read. The store, the
 * registry and the singletons are static, which is why the class belongs to the non-parallel
 * collection.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Tests.Framework;
using VIvid;

namespace Strapdown.Game.Tests.Player;

[Collection(SpineStatics.Name)]
public sealed class UserTests
{
    // Every key of the profile, with what a fresh installation stores for it.
    public static TheoryData<string, object> FreshKeys => new()
    {
        { "Keys", 0 }, { "Coins", 0 }, { "Points", 0 }, { "SkinRewardToPlayed", -1 }, { "ChestSkinPassed", 100 },
        { "UserName", "" }, { "PlayCount", 0 }, { "IsNeedTutorials", 1 }, { "VibratorEnable", 1 }, { "SoundEnable", 1 },
        { "Score", 0 }, { "BestScore", 0 }, { "LastSkinRewardLevel", 0 }, { "LevelPlayNew", 0 }, { "LevelFailNew", 0 },
        { "CarSkin", 0 }, { "LevelNum", 1 },
    };

    [Theory]
    [MemberData(nameof(FreshKeys))]
    public void A_fresh_installation_writes_every_key_with_its_default(string key, object expected)
    {
        var (store, _) = SpineStatics.Reset();
        // Reading the property is the whole action under test: the first read builds the profile,
        // and that writes the defaults.
        _ = VIvid.Game.User;
        Assert.True(store.HasKey(key), key);
        // The fallbacks differ from the expected defaults, so a key that is missing or unreadable
        // cannot pass as a stored 0 or an empty name.
        object actual = expected is string ? store.GetString(key, "?") : store.GetInt(key, int.MinValue);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_fresh_profile_reads_level_one_no_coins_skin_zero_and_settings_on()
    {
        SpineStatics.Reset();
        var u = VIvid.Game.User;
        Assert.Equal((1, 0, 0, true, true, true), (u.LevelNum, u.Coins.Value, u.CarSkin.Value, u.SoundEnable.Value, u.VibratorEnable.Value, u.IsNeedTutorials.Value));
    }

    [Fact]
    public void Stored_progress_loads_and_level_writes_through_at_once()
    {
        var (store, _) = SpineStatics.Reset();
        // Stored before the first read of Game.User, because a profile that already exists only
        // sees later store changes through Init.
        store.SetInt("LevelNum", 7);
        store.SetInt("Coins", 120);
        store.SetInt("SoundEnable", 0);

        var u = VIvid.Game.User;
        Assert.Equal(7, u.LevelNum);
        Assert.Equal(120, u.Coins.Value);
        Assert.False(u.SoundEnable.Value);

        // Assigning the level must reach the store without a separate save call, so progress is
        // not held only in memory.
        u.LevelNum = 8;
        Assert.Equal(8, store.GetInt("LevelNum"));
    }

    [Fact]
    public void The_registry_makes_the_profile_once_and_a_second_init_rereads_and_renotifies()
    {
        var (store, _) = SpineStatics.Reset();
        var u = VIvid.Game.User;
        Assert.Same(u, VIvid.Game.User);
        Assert.Same(u, Singleton<User>.Instance);

        var heard = new List<int>();
        u.Coins.onChanged += heard.Add;
        // Changed behind the profile's back, so only a reread by Init can bring 33 into Coins.
        store.SetInt("Coins", 33);
        int keysBefore = store.Keys.Count;
        u.Init();

        // One notification carrying the reread value: a listener attached before the second Init
        // hears 33 once, and the key count shows that Init added no new keys.
        Assert.Equal(new[] { 33 }, heard);
        Assert.Equal(33, u.Coins.Value);
        Assert.Equal(keysBefore, store.Keys.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_level_number_below_one_becomes_one_with_a_warning(int stored)
    {
        var (store, log) = SpineStatics.Reset();
        store.SetInt("LevelNum", stored);
        var u = VIvid.Game.User;
        Assert.Equal(1, u.LevelNum);
        // The correction is written back too: a stored -4 becomes 1 both in the profile and in the
        // store, and the warning names the rejected -4.
        Assert.Equal(1, store.GetInt("LevelNum"));
        Assert.True(log.Contains(LogLevel.Warning, stored.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // The setter keeps the same lower bound as loading does, so 0 is read back as 1.
        u.LevelNum = 0;
        Assert.Equal(1, u.LevelNum);
    }

    [Fact]
    public void An_unreadable_store_does_not_overwrite_saved_progress()
    {
        var (inner, _) = SpineStatics.Reset();
        inner.SetInt("LevelNum", 12);
        inner.SetInt("Coins", 900);
        // Reads fail but writes would still reach the inner store, so any default written during
        // loading would show up there as lost progress.
        SettingsStore.Current = new FailingSettingsStore(inner, failReads: true, failWrites: false);

        var u = VIvid.Game.User;

        // The profile falls back to level 1 in memory while the saved 12 and 900 stay as they
        // were.
        Assert.Equal(1, u.LevelNum);
        Assert.Equal(12, inner.GetInt("LevelNum"));
        Assert.Equal(900, inner.GetInt("Coins"));
    }

    [Fact]
    public void All_modules_are_not_inited_while_ads_never_report()
    {
        SpineStatics.Reset();
        VIvid.Game.IsAnalysisInited = true;
        // Analysis alone is not enough; the combined flag turns true only once the ads flag is set
        // as well.
        Assert.False(VIvid.Game.IsAllModuleInited);
        VIvid.Game.IsAdsInited = true;
        Assert.True(VIvid.Game.IsAllModuleInited);
    }

    [Fact]
    public void The_skin_manager_never_loads_or_writes_its_keys()
    {
        var (store, _) = SpineStatics.Reset();
        store.SetInt("CurrentSkinId", 5);
        var user = VIvid.Game.User;
        var skins = VIvid.Game.SkinManager;
        skins.Init();
        // The chosen car skin belongs to the profile: 4 is saved under CarSkin and leaves the skin
        // manager's CurrentSkinId alone.
        user.CarSkin.Value = 4;

        Assert.Same(skins, VIvid.Game.SkinManager);
        // Value stays 0 although the store holds 5 and the property's default is 1, so Init
        // neither loads the key nor applies the default.
        Assert.Equal(0, skins.CurrentSkinId.Value);
        Assert.Equal(1, skins.CurrentSkinId.Default);
        Assert.Null(skins.UnlockedSkin.Value);
        Assert.Equal(0, skins.CurrentParking.Value);
        Assert.Equal(4, store.GetInt("CarSkin"));
        Assert.False(store.HasKey("UnlockedSkin"));
        Assert.False(store.HasKey("CurrentParking"));
        Assert.Equal(5, store.GetInt("CurrentSkinId"));
    }

    [Fact]
    public void Singleton_create_replaces_and_destroy_forgets()
    {
        SpineStatics.Reset();
        Singleton<LevelManager1>.Create();
        var first = Singleton<LevelManager1>.Instance;
        Singleton<LevelManager1>.Create();
        Assert.NotNull(first);
        Assert.NotSame(first, Singleton<LevelManager1>.Instance);
        Singleton<LevelManager1>.Destroy();
        Assert.Null(Singleton<LevelManager1>.Instance);
        // Destroy clears only the singleton slot; the registry property still returns a level
        // manager afterwards.
        Assert.NotNull(VIvid.Game.LevelManager);
    }
}
