/*
 * Defines the events for a completed tutorial step and for skill upgrades in the hub and in
 * battle. Each event builds its whole parameter list in the constructor, and providers read it
 * afterwards together with the name. Parameter names must stay unique within an event, since both
 * the mobile and the attribution provider throw on a repeated one.
 */
using Brivex.Analytics.Runtime;

namespace _Client_.Scripts.Services.Analytics;

/// <summary>"tutorial": a tutorial step was completed.</summary>
public class TutorialAnalyticsEvent : BxCustomAnalyticsEvent
{
    private readonly List<BxAnalyticsParameter> _parameters;

    public TutorialAnalyticsEvent(string stepName) =>
        _parameters = [new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.String, "step_name", stepName)];

    public override string Name => "tutorial";
    public override List<BxAnalyticsParameter> AnalyticsParameters => _parameters;
}

/// <summary>"hub_skill_upgrade": a skill's hub level was raised.</summary>
public class HubSkillUpgradeAnalyticsEvent : BxCustomAnalyticsEvent
{
    private readonly List<BxAnalyticsParameter> _parameters;

    /// <summary>
    /// The casts matter because the value is held as an object: they box a long to agree with the
    /// declared type Long, where a bare int would be boxed as an int. Progress 2 is thus held as
    /// 2L.
    /// </summary>
    public HubSkillUpgradeAnalyticsEvent(int levelNumber, string levelName, string skillName, int progress) =>
        _parameters =
        [
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.Long, "level_number", (long)levelNumber),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.String, "level_name", levelName),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.String, "skill_name", skillName),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.Long, "progress", (long)progress),
        ];

    /// <summary>
    /// Contains no spaces, so the providers' replacement of spaces by underscores leaves it as it
    /// is.
    /// </summary>
    public override string Name => "hub_skill_upgrade";
    public override List<BxAnalyticsParameter> AnalyticsParameters => _parameters;
}

/// <summary>"battle_skill_upgrade": a skill's in-battle level was set.</summary>
public class BattleSkillUpgradeAnalyticsEvent : BxCustomAnalyticsEvent
{
    private readonly List<BxAnalyticsParameter> _parameters;

    /// <summary>
    /// Differs from the hub event by parameter_name, an ordinary text value placed between
    /// skill_name and progress; it is reported as data and doesn't rename any other parameter.
    /// </summary>
    public BattleSkillUpgradeAnalyticsEvent(int levelNumber, string levelName, string skillName, string parameterName, int progress) =>
        _parameters =
        [
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.Long, "level_number", (long)levelNumber),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.String, "level_name", levelName),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.String, "skill_name", skillName),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.String, "parameter_name", parameterName),
            new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.Long, "progress", (long)progress),
        ];

    public override string Name => "battle_skill_upgrade";
    public override List<BxAnalyticsParameter> AnalyticsParameters => _parameters;
}
