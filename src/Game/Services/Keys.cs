/*
 * Gives the defaults and the reads of FirebaseRemoteConfigManager one shared spelling, so a lookup
 * finds the default installed under the same string.
 */
namespace Brenlow;

/// <summary>The remote-configuration keys of the app.</summary>
public static class Keys
{
    public const string ConfigAdCappingTime = "ad_capping_time";
    public const string ConfigIntersStartLevel = "inters_start_level";
    public const string ConfigPopupRateUsLevel = "popup_rate_us_level";
    public const string ConfigAoaIdTier1And = "aoa_id_tier_1_AND";
    public const string ConfigAoaIdTier2And = "aoa_id_tier_2_AND";
    public const string ConfigAoaIdTier3And = "aoa_id_tier_3_AND";
    public const string ConfigPositionShowInter = "position_show_inter";
    /// <summary>
    /// Unlike the other keys here, this one has no entry in DefaultConfigs.
    /// </summary>
    public const string EventUpdateRemoteConfig = "UpdateRemoteConfigs";
    public const string EnablePopUpNewSong = "EnablePopUpNewSong";
}
