/*
 * Defines the events for the start and end of a battle level and for technical steps of the flow.
 * Each constructor fills a private list through EventParameters, and an analytics provider later
 * reads the event name and that list. The order of the Add calls matters, because the mobile
 * provider writes the JSON members in list order.
 */
using Brivex.Analytics.Runtime;

namespace _Client_.Scripts.Services.Analytics;

/// <summary>"level_start": a battle level was started.</summary>
public class LevelStartAnalyticsEvent : BxCustomAnalyticsEvent
{
    private readonly List<BxAnalyticsParameter> _parameters = new();

    /// <summary>
    /// Long widens each int to a boxed long, so level_number 3 is held as 3L under the declared
    /// type Long.
    /// </summary>
    public LevelStartAnalyticsEvent(int level_number, string level_name, int level_count, int level_loop)
    {
        _parameters.Add(EventParameters.Long("level_number", level_number));
        _parameters.Add(EventParameters.String("level_name", level_name));
        _parameters.Add(EventParameters.Long("level_count", level_count));
        _parameters.Add(EventParameters.Long("level_loop", level_loop));
    }

    public override string Name => "level_start";
    /// <summary>
    /// Hands out the event's own list and not a copy, so a change made by a reader changes the
    /// event.
    /// </summary>
    public override List<BxAnalyticsParameter> AnalyticsParameters => _parameters;
}

/// <summary>"level_finish": a battle level ended; <c>state</c> says how.</summary>
public class LevelFinishAnalyticsEvent : BxCustomAnalyticsEvent
{
    private readonly List<BxAnalyticsParameter> _parameters = new();

    /// <summary>
    /// Begins with the same four level parameters as level_start, under the same names, so both
    /// events can be matched by level.
    /// </summary>
    public LevelFinishAnalyticsEvent(int level_number, string level_name, int level_count, int level_loop, string state, int score,
        int kills, float level_time, int wave_count)
    {
        _parameters.Add(EventParameters.Long("level_number", level_number));
        _parameters.Add(EventParameters.String("level_name", level_name));
        _parameters.Add(EventParameters.Long("level_count", level_count));
        _parameters.Add(EventParameters.Long("level_loop", level_loop));
        _parameters.Add(EventParameters.String("state", state));
        _parameters.Add(EventParameters.Long("score", score));
        _parameters.Add(EventParameters.Long("kills", kills));
        // Stays a float inside the Double parameter; the mobile provider relies on that to write
        // 12.3 and not 12.300000190734863.
        _parameters.Add(EventParameters.Double("level_time", level_time));
        _parameters.Add(EventParameters.Long("wave_count", wave_count));
    }

    public override string Name => "level_finish";
    public override List<BxAnalyticsParameter> AnalyticsParameters => _parameters;
}

/// <summary>"technical": a technical step of the flow; <c>first_start</c> is 1 during the first launch, else 0.</summary>
public class TechnicalAnalyticsEvent : BxCustomAnalyticsEvent
{
    private readonly List<BxAnalyticsParameter> _parameters = new();

    public TechnicalAnalyticsEvent(string step_name, int first_start)
    {
        _parameters.Add(EventParameters.String("step_name", step_name));
        // Sent as a number, not a bool; the constructor doesn't check that it is 0 or 1.
        _parameters.Add(EventParameters.Long("first_start", first_start));
    }

    public override string Name => "technical";
    public override List<BxAnalyticsParameter> AnalyticsParameters => _parameters;
}
