/*
 * Defines the event for an opened hub building, which carries the level's number, name, count and
 * loop followed by the step's number and name, all fixed at construction for a provider to read.
 */
using Brivex.Analytics.Runtime;

namespace _Client_.Scripts.Services.Analytics;

/// <summary>"stage_start": a hub building was opened.</summary>
public class StageStartAnalyticsEvent : BxCustomAnalyticsEvent
{
    private readonly List<BxAnalyticsParameter> _parameters;

    /// <summary>
    /// Adjacent arguments share the type int, so a swapped pair would compile and be reported under
    /// the wrong names; pass them in the declared order.
    /// </summary>
    public StageStartAnalyticsEvent(int levelNumber, string levelName, int levelCount, int levelLoop, int stepNumber, string stepName) =>
        _parameters =
        [
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.Long, "level_number", (long)levelNumber),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.String, "level_name", levelName),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.Long, "level_count", (long)levelCount),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.Long, "level_loop", (long)levelLoop),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.Long, "step_number", (long)stepNumber),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.String, "step_name", stepName),
        ];

    public override string Name => "stage_start";
    public override List<BxAnalyticsParameter> AnalyticsParameters => _parameters;
}
