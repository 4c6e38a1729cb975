using Engine;

namespace Brenlow;

/// <summary>The start-up service of a second attribution service that the game doesn't include: it only
/// says it started.</summary>
public sealed class AdjustManager : Singleton<AdjustManager>, IService
{
    public void Initialize() => Log.Info("Initialize " + typeof(AdjustManager).FullName);
}

/// <summary>Event keys of that second attribution service; all empty, since there is no such service to
/// send them to. Nothing reads them.</summary>
public static class AdjustEventKeys
{
    public static readonly string first_open_app = "";
    public static readonly string open_app = "";
    public static readonly string complete_level_1 = "";
    public static readonly string complete_level_2 = "";
    public static readonly string complete_level_3 = "";
    public static readonly string complete_level_4 = "";
    public static readonly string complete_level_5 = "";
    public static readonly string ad_inters_ad_eligible = "";
    public static readonly string ad_inters_api_called = "";
    public static readonly string ad_inters_displayed = "";
    public static readonly string ad_rewarded_ad_eligible = "";
    public static readonly string ad_rewarded_api_called = "";
    public static readonly string ad_rewarded_displayed = "";
    public static readonly string store_opened = "";
    public static readonly string store_purchase_started = "";
    public static readonly string store_purchase_completed = "";
    public static readonly string store_purchase_failed = "";
}
