/*
 * Defines the three events that VideoAdsAnalyticsService sends in the course of an advertisement:
 * request answered, display started or failed, and advertisement ended. All of them begin with the
 * same four parameters, added by EventParameters.AddAdParameters, so a change there reaches all
 * three. Only the last one adds the level.
 */
using Brivex.Analytics.Runtime;

namespace _Client_.Scripts.Services.Analytics;

/// <summary>"video_ads_available": a show request was answered.</summary>
public class VideoAdsAvailableAnalyticsEvent : BxCustomAnalyticsEvent
{
    private readonly List<BxAnalyticsParameter> _parameters = new();

    /// <summary>
    /// The service passes "success" or "not_available" as the result. A null placement is kept as
    /// null: the mobile provider writes it as JSON null, the attribution provider as an empty text.
    /// </summary>
    public VideoAdsAvailableAnalyticsEvent(string ad_type, string? placement, string result, int connection) =>
        EventParameters.AddAdParameters(_parameters, ad_type, placement, result, connection);

    public override string Name => "video_ads_available";
    public override List<BxAnalyticsParameter> AnalyticsParameters => _parameters;
}

/// <summary>"video_ads_started": an advertisement started or could not be shown.</summary>
public class VideoAdsStartedAnalyticsEvent : BxCustomAnalyticsEvent
{
    private readonly List<BxAnalyticsParameter> _parameters = new();

    /// <summary>
    /// Here the result is "start" or "fail".
    /// </summary>
    public VideoAdsStartedAnalyticsEvent(string ad_type, string? placement, string result, int connection) =>
        EventParameters.AddAdParameters(_parameters, ad_type, placement, result, connection);

    public override string Name => "video_ads_started";
    public override List<BxAnalyticsParameter> AnalyticsParameters => _parameters;
}

/// <summary>"video_ads_watch": an advertisement ended, with the level it ended in.</summary>
public class VideoAdsWatchAnalyticsEvent : BxCustomAnalyticsEvent
{
    private readonly List<BxAnalyticsParameter> _parameters = new();

    public VideoAdsWatchAnalyticsEvent(string ad_type, string? placement, string result, int connection, int level_number,
        string level_name, int level_count, int level_loop)
    {
        // The shared four come first, then the level's four, which gives eight parameters in a
        // fixed order; the result is "watched" or "canceled".
        EventParameters.AddAdParameters(_parameters, ad_type, placement, result, connection);
        _parameters.Add(EventParameters.Long("level_number", level_number));
        _parameters.Add(EventParameters.String("level_name", level_name));
        _parameters.Add(EventParameters.Long("level_count", level_count));
        _parameters.Add(EventParameters.Long("level_loop", level_loop));
    }

    public override string Name => "video_ads_watch";
    public override List<BxAnalyticsParameter> AnalyticsParameters => _parameters;
}
