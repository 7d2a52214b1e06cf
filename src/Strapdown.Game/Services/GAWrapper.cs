/*
 * Sends the game's analytics events to the client held by PlatformServices and reads remote ad
 * switches back from it. Awake claims the single instance, initializes the client, subscribes to
 * config updates and host pauses, sets the A/B dimension and only then raises Inited; OnDestroy
 * detaches both handlers and releases the instance. Event methods build their id parts and go
 * through small private helpers to the client. Settings and ad reports are static, so they need no
 * instance. The reward timer's key is kept from start to stop so that pause events reach the right
 * timer.
 */
using System.Globalization;
using Strapdown.Engine;
using Strapdown.Game.Framework;
using Strapdown.Game.Platform;

namespace Strapdown.Game.Services;

/// <summary>
/// The game's one gateway to analytics: starts the service, turns its remote values into typed ad
/// settings with defaults, keeps the A/B group, times rewarded videos, and has one method per event so
/// that no caller composes event ids itself.
/// </summary>
public sealed class GAWrapper : Component
{
    /// <summary>
    /// A field and not a property, because SingleInstance.Claim and Release take it by ref.
    /// </summary>
    public static GAWrapper? Instance;

    /// <summary>Start-up has finished; the ad layer sends some reports only when it is true.</summary>
    public static bool Inited;

    /// <summary>
    /// Stays null in a component whose claim failed, since this class fills it only from Awake
    /// after the claim.
    /// </summary>
    public ABTest? ABTest;

    /// <summary>Key of the reward timer that runs, none when no timer runs.</summary>
    public string? currentRewardedVideoPlacement;

    /// <summary>
    /// True only in the component that won the claim, so a rejected duplicate skips the whole
    /// teardown in OnDestroy.
    /// </summary>
    private bool m_registered;
    /// <summary>
    /// The very client the handler was added to. Client is looked up anew at each use and may by
    /// then return another object, and removing the handler from that one would leave it attached
    /// here.
    /// </summary>
    private IAnalyticsClient? m_subscribed;
    /// <summary>
    /// Kept for the same reason as m_subscribed: DeviceInfo.Current need not be the same object at
    /// destruction.
    /// </summary>
    private DeviceFacts? m_pauseSource;

    /// <summary>
    /// Looked up on each use and not cached, so events and settings follow whatever client
    /// PlatformServices holds at that moment.
    /// </summary>
    private static IAnalyticsClient Client => PlatformServices.Analytics;

    protected override void Awake()
    {
        // A component that loses the claim stops here, before it subscribes to anything; otherwise
        // each config update or pause would be handled twice.
        if (!SingleInstance.Claim(this, ref Instance)) return;
        m_registered = true;

        var client = Client;
        client.Initialize();
        client.RemoteConfigUpdated += onCommandCenterUpdate;
        m_subscribed = client;
        // Called once by hand because the handler was added only after Initialize, so an update
        // raised during that call would have gone unlogged.
        onCommandCenterUpdate();
        // The host reports minimising and focus changes; the rewarded-video timer follows them.
        m_pauseSource = DeviceInfo.Current;
        m_pauseSource.ApplicationPause += OnApplicationPause;
        InitABTest();
        // Set last: whoever reads true finds ABTest filled and both handlers attached, and an
        // exception in an earlier step leaves it false.
        Inited = true;
    }

    protected override void OnDestroy()
    {
        if (!m_registered) return;
        if (m_subscribed != null) m_subscribed.RemoteConfigUpdated -= onCommandCenterUpdate;
        m_subscribed = null;
        if (m_pauseSource != null) m_pauseSource.ApplicationPause -= OnApplicationPause;
        m_pauseSource = null;
        SingleInstance.Release(this, ref Instance);
    }

    /// <summary>
    /// Only logs. No setting is cached in this class, so there is nothing to refresh: the next read
    /// of a property asks the client again.
    /// </summary>
    public static void onCommandCenterUpdate()
    {
        Log.Info(Client.IsRemoteConfigReady ? "Remote switches updated." : "Remote switches updated; they are not ready yet.");
    }

    /// <summary>
    /// Runs once, from Awake and after Initialize. Config updates do not come back here, so the
    /// dimension sent to the client is not changed by a later update.
    /// </summary>
    private void InitABTest()
    {
        ABTest = new ABTest();
        ABTest.Init("ABTest");
        Client.SetCustomDimension1(ABTest.A ? "level-a" : "level-b");
    }

    // ---- remote ad settings ----

    public static bool ShowAd => GetRemoteInt("show_ad", 1) != 0;
    /// <summary>0: interstitials spaced by time; other: spaced by levels.</summary>
    public static int InterstitialRuler => GetRemoteInt("in_ruler", 0);
    /// <summary>
    /// Like the other number settings, this passes on whatever integer was parsed, zero and
    /// negatives included; callers get no range check.
    /// </summary>
    public static int InterstitialStartLevel => GetRemoteInt("in_startlv", 3);
    public static int InterstitialInterval => GetRemoteInt("in_interval", 15);
    public static int InterstitialLevel => GetRemoteInt("in_played", 1);
    /// <summary>The interstitial of a won level comes before the success screen.</summary>
    public static bool InterstitialBeforeResult => GetRemoteInt("inter_touch", 0) == 1;
    /// <summary>
    /// On only for exactly 1, so a remote 2 means off here, while ShowAd is on for any value but 0.
    /// </summary>
    public static bool IsShowUIBanner => GetRemoteInt("banner", 0) == 1;
    public static int InterstitialOrderRuler => GetRemoteInt("in_order", 0);
    public static int DoubleRewardStartLevel => GetRemoteInt("d_rw_lv", 1);

    /// <summary>
    /// Falls back to the default in two cases: the config is not ready, or its text is not an int.
    /// With a default of 15, "20" gives 20, while "abc", "1.5", an empty text and the too large
    /// "3000000000" all give 15.
    /// </summary>
    public static int GetRemoteInt(string key, int defaultValue)
    {
        var client = Client;
        if (!client.IsRemoteConfigReady) return defaultValue;
        // The client takes its default as text; the invariant culture makes that text parse back
        // to the same number on the next line.
        string text = client.GetRemoteValue(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
    }

    /// <summary>
    /// Returns the remote text as it comes: unlike GetRemoteInt, an empty or odd text does not
    /// bring back the default once the config is ready.
    /// </summary>
    public static string GetRemoteString(string key, string defaultValue)
    {
        var client = Client;
        return client.IsRemoteConfigReady ? client.GetRemoteValue(key, defaultValue) : defaultValue;
    }

    // ---- reward timer ----

    public void StartRewardTimer(string adid)
    {
        // One key is remembered at a time. A second start before a stop replaces it, and pauses
        // then act on the newer timer only.
        currentRewardedVideoPlacement = adid;
        Client.StartTimer(adid);
    }

    /// <summary>
    /// Expects the adid given to StartRewardTimer. The key is cleared without comparing the two,
    /// and from then on pauses are ignored until the next start.
    /// </summary>
    public long StopRewardTimer(string adid)
    {
        long elapsed = Client.StopTimer(adid);
        currentRewardedVideoPlacement = null;
        return elapsed;
    }

    /// <summary>The host tells the wrapper when the game is paused (hidden, minimised) and resumed.</summary>
    public void OnApplicationPause(bool paused)
    {
        var key = currentRewardedVideoPlacement;
        // Pauses arrive whether or not a video is being timed; with no key there is no timer to
        // hold.
        if (string.IsNullOrEmpty(key)) return;
        if (paused) Client.PauseTimer(key);
        else Client.ResumeTimer(key);
    }

    // ---- helpers ----

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static void Design(string id) => Client.DesignEvent(id);
    /// <summary>
    /// A null part or score is handed on as null, so events with fewer parts use this same path.
    /// </summary>
    private static void Progress(ProgressionStatus status, string p1, string? p2 = null, string? p3 = null, int? score = null) =>
        Client.ProgressionEvent(status, p1, p2, p3, score);
    /// <summary>
    /// Whole coin counts turn into float here, which is exact up to 16,777,216.
    /// </summary>
    private static void Resource(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        Client.ResourceEvent(flow, currency, amount, itemType, itemId);
    /// <summary>
    /// The invariant culture keeps ids the same on every device, whatever its language settings.
    /// </summary>
    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // ---- design events ----

    public void DE_Enter() => Design("homepage:enter");
    public void DE_Sound() => Design("homepage:set:sound");
    public void DE_Vibrate() => Design("homepage:set:vibrate");
    public void DE_Shop() => Design("homepage:shop");
    public void DE_ShopRandom() => Design("homepage:shop:random");
    public void DE_ShopSelect(int id) => Design(F("homepage:shop:skin_{0}", id));
    public void DE_PushEnter() => Design("push:enter");
    /// <summary>
    /// The placeholders are in reverse order to the arguments: level 12 with 3 deaths gives
    /// "homePage:gamePage:repeat:repeat_12:3".
    /// </summary>
    public void HomePageGamePageLevelRepeatDead(int level, int dead) => Design(F("homePage:gamePage:repeat:repeat_{1}:{0}", dead, level));
    public void OnUserEnterMainPageClickButtonDesignEvent() => Design("homePage: enter");

    // ---- ad funnel (class-level: adapters may report before the wrapper exists) ----

    public static void Ad_Banner_Req_Times() => Design("banner:request");
    public static void Ad_Banner_Loaded_Times(string advertiser) => Design("banner:filling:" + advertiser);
    public static void Ad_Banner_Show_Times(string advertiser) => Design("banner:show:" + advertiser);
    public static void Ad_Banner_Click_Times(string advertiser) => Design("banner:click:" + advertiser);
    public static void Ad_Inter_Req_Times() => Design("inter:request");
    public static void Ad_Inter_Loaded_Times(string advertiser) => Design("inter:filling:" + advertiser);
    public static void Ad_Inter_Show_Times(string advertiser) => Design("inter:show:" + advertiser);
    /// <summary>
    /// The level goes before the advertiser, as in "inter:show:5:name", so the third part is a
    /// level here but the advertiser in the overload without a level.
    /// </summary>
    public static void Ad_Inter_Show_Times(string advertiser, int level) => Design(F("inter:show:{0}:{1}", level, advertiser));
    public static void Ad_Inter_Click_Times(string advertiser) => Design("inter:click:" + advertiser);
    public static void Ad_Reward_Req_Times() => Design("reward:request");
    public static void Ad_Reward_Loaded_Times(string advertiser) => Design("reward:filling:" + advertiser);
    public static void Ad_Reward_Show_Times(string advertiser) => Design("reward:show:" + advertiser);
    public static void Ad_Reward_Click_Times(string advertiser) => Design("reward:click:" + advertiser);

    // ---- progression events ----

    public void OnProgressionStart(int levelNumber) => Progress(ProgressionStatus.Start, "game", "level", S(levelNumber));
    /// <summary>
    /// Only the middle part, "times", separates this from OnProgressionStart ("level") and
    /// PE_StartGamePeople ("people").
    /// </summary>
    public void PE_StartGameTimes(int level) => Progress(ProgressionStatus.Start, "game", "times", S(level));
    public void PE_StartGamePeople(int level) => Progress(ProgressionStatus.Start, "game", "people", S(level));
    /// <summary>
    /// Has the same parts as the people events for start and fail; only the status differs. Change
    /// the parts in all three together, or their reports no longer line up.
    /// </summary>
    public void PE_CompleteGamePeople(int level) => Progress(ProgressionStatus.Complete, "game", "people", S(level));
    public void OnProgressionComplete(int levelNumber) => Progress(ProgressionStatus.Complete, "game", "level", S(levelNumber));
    /// <summary>
    /// The count takes the middle place and the level the last: level 7 with 2 clicks sends
    /// "continuePage2", "2", "7".
    /// </summary>
    public void PE_ResetClickCount(int level, int count) => Progress(ProgressionStatus.Complete, "continuePage2", S(count), S(level));
    public void PE_FailGameTimes(int level) => Progress(ProgressionStatus.Fail, "game", "times", S(level));
    public void PE_FailGamePeople(int level) => Progress(ProgressionStatus.Fail, "game", "people", S(level));
    public void OnProgressionFailScore(int levelNumber) => Progress(ProgressionStatus.Fail, "game", "level", S(levelNumber));
    public void PE_ResetClick(int level) => Progress(ProgressionStatus.Complete, "continuePage", "replay", S(level));
    public void PE_CompleteReplaypageTimes(int level) => Progress(ProgressionStatus.Complete, "replaypage", "times", S(level));
    /// <summary>
    /// Has two parts only, so the level moves up to the second place and the third stays null.
    /// </summary>
    public void PE_ClickShop(int level) => Progress(ProgressionStatus.Start, "shop_click", S(level));
    public void PE_ShopGetCar(int carId) => Progress(ProgressionStatus.Start, "shop_car", F("car_{0}", carId));
    public void PE_ShopGetControl(int controlId) => Progress(ProgressionStatus.Start, "shop_steer", F("steer_{0}", controlId));
    /// <summary>
    /// The car number comes first, so one color number on two cars gives two ids: car 2 with color
    /// 5 is "color_2_5".
    /// </summary>
    public void PE_ShopGetColor(int carId, int colorId) => Progress(ProgressionStatus.Start, "shop_color", F("color_{0}_{1}", carId, colorId));
    /// <summary>
    /// The status is Fail for either answer; the choice shows only in the middle part.
    /// </summary>
    public void PE_VideoReviveClick(bool b, int level) => Progress(ProgressionStatus.Fail, "Continue_get", b ? "video" : "no", S(level));
    /// <summary>
    /// The level travels as the score and not as an id part: level 12 sends "revival_get",
    /// "rewardVideo", "people" with score 12. PE_SkipClick, PE_CarSkinClick and PE_GoldClick do the
    /// same.
    /// </summary>
    public void PE_VideoRevive(int level) => Progress(ProgressionStatus.Fail, "revival_get", "rewardVideo", "people", level);
    public void PE_SuccessPageInterstitialOnClickNext(int level) => Progress(ProgressionStatus.Complete, "ReplayPage", "carry", S(level));
    public void PE_FailPageInterstitialOnClickRestart(int level) => Progress(ProgressionStatus.Fail, "ReplayPage2", "replay", S(level));
    public void PE_SkipClick(int level) => Progress(ProgressionStatus.Complete, "skip_get", "rewardVideo", "people", level);
    public void PE_CarSkinClick(int level) => Progress(ProgressionStatus.Complete, "carskin_get", "rewardVideo", "people", level);
    public void PE_GoldClick(int level) => Progress(ProgressionStatus.Complete, "mcoin_get", "rewardVideo", "people", level);

    /// <summary>
    /// The guide steps carry no level: two fixed parts, with the third part and the score left
    /// null.
    /// </summary>
    public void Guide1_Straight() => Progress(ProgressionStatus.Complete, "guide1_straight", "people");
    public void Guide2_Right() => Progress(ProgressionStatus.Complete, "guide2_right", "people");
    public void Guide3_Left() => Progress(ProgressionStatus.Complete, "guide3_left", "people");
    public void Guide4_Shift() => Progress(ProgressionStatus.Complete, "guide4_shift", "people");
    public void Guide5_Revers() => Progress(ProgressionStatus.Complete, "guide5_revers", "people");
    public void PE_HeartHitTimes(int level) => Progress(ProgressionStatus.Complete, "hitheart", "times", S(level));
    public void PE_UndoClick(int level) => Progress(ProgressionStatus.Complete, "continuePage3", "Undo", S(level));
    public void PE_SkinRewardClick(bool b, int level) => Progress(ProgressionStatus.Complete, "Skin_get", b ? "use" : "no", S(level));
    public void PE_SKinRewardGet(int level) => Progress(ProgressionStatus.Complete, "SkinGet_page", S(level));
    public void PE_CoinReviveClick(bool b, int level) => Progress(ProgressionStatus.Fail, "continuePage", b ? "gold" : "no", S(level));
    public void PE_DoubleCoinClick(bool b, int level) => Progress(ProgressionStatus.Complete, "resultPage", b ? "rewardVideo" : "no", S(level));
    public void PE_TreasureClick(bool b, int level) => Progress(ProgressionStatus.Complete, "treasurePage", b ? "video" : "no", S(level));
    public void PE_DoubleCoinGet(int level) => Progress(ProgressionStatus.Complete, "rewardVideo_page", S(level));
    public void PE_TreasureGet(int level) => Progress(ProgressionStatus.Complete, "treasureGet_page", S(level));
    public void PE_CoinReive(int level) => Progress(ProgressionStatus.Fail, "continuePage", "life_get", S(level));
    /// <summary>
    /// Shares "skip_get" with PE_SkipClick, but has "videoAd" as its middle part and the level as
    /// its third part instead of the score.
    /// </summary>
    public void PE_Skip(int level) => Progress(ProgressionStatus.Complete, "skip_get", "videoAd", S(level));
    public void PE_ReviveTimeClick(bool b, int level) => Progress(ProgressionStatus.Fail, "timePage", b ? "timevideo" : "no", S(level));
    public void PE_ReviveTime(int level) => Progress(ProgressionStatus.Fail, "timevideo_Page", "time_video", S(level));
    /// <summary>
    /// Shares "continuePage3" with PE_UndoClick; the status, Fail here and Complete there, and the
    /// middle part keep them apart.
    /// </summary>
    public void PE_ChallengeFail(int level, bool isTimeout) => Progress(ProgressionStatus.Fail, "continuePage3", isTimeout ? "time" : "bomb", S(level));

    public void OnProgressionClickNextLevel(int levelNumber)
    {
        Log.Info("next level:" + S(levelNumber));
        Progress(ProgressionStatus.Complete, "resultPage", "next level", S(levelNumber));
    }

    // ---- resource events ----

    public void RE_ShopGoldBuySteerWheel(int steerId, int coin) => Resource(ResourceFlow.Sink, "gold", coin, "steer_get", F("steer_{0}", steerId));
    /// <summary>
    /// The ad is booked as the price: one "videoAd" is spent, and the item fields name what was
    /// obtained.
    /// </summary>
    public void RE_ShopVideoGotSteerWheel(int steerId) => Resource(ResourceFlow.Sink, "videoAd", 1, "steer_get", F("steer_{0}", steerId));
    public void RE_ShopVideoGotCar(int carId) => Resource(ResourceFlow.Sink, "videoAd", 1, "car_get", F("car_{0}", carId));
    public void RE_ShopVideoGotColor(int carId, int colorId) => Resource(ResourceFlow.Sink, "videoAd", 1, "color_get", F("color_{0}_{1}", carId, colorId));
    /// <summary>
    /// Booked the other way round from RE_ShopVideoGotCar: the life is the currency gained, and the
    /// ad is only named as the item id.
    /// </summary>
    public void RE_VideRevive() => Resource(ResourceFlow.Source, "life", 1, "Continue", "videoAd");
    public void RE_VideoSkin() => Resource(ResourceFlow.Source, "skin", 1, "Skin_get", "videoAd");
    public void RE_TimeRevive() => Resource(ResourceFlow.Source, "time", 5, "continue", "videoAd");
    public void RE_ShopBuySkin(int skinid, int cost) => Resource(ResourceFlow.Sink, "gold", cost, "skin", F("skin_{0}", skinid));
    public void RE_VideoDoubleCoin() => Resource(ResourceFlow.Source, "chance", 1, "bonus_coins", "videoAd");
    public void RE_VideoTwoKey() => Resource(ResourceFlow.Source, "key", 2, "key_get", "videoAd");
    public void RE_ShopVideoSkin() => Resource(ResourceFlow.Source, "skin", 1, "skin_get", "ramdom_video");
    /// <summary>
    /// Also a gain of one life, as in RE_VideRevive; the item id "gold" tells how it was paid for.
    /// The coins spent are not part of this event.
    /// </summary>
    public void RE_CoinRevive() => Resource(ResourceFlow.Source, "life", 1, "continue", "gold");
    public void RE_VideoSkip() => Resource(ResourceFlow.Source, "skip", 1, "skip_get", "videoAd");

    /// <summary>Clears the class-level state; for a fresh run in one process (tests).</summary>
    internal static void ResetStatics()
    {
        // Clears the statics only. A wrapper that is still alive keeps its subscriptions until its
        // own OnDestroy removes them.
        Instance = null;
        Inited = false;
    }
}
