using Brivex.Analytics.Runtime;

namespace _Client_.Scripts.Services.Analytics;

/// <summary>Parameters as the events hold them: Long boxed as a long, Double as the float it was given, String as text.</summary>
internal static class EventParameters
{
    public static BxAnalyticsParameter Long(string name, int value) => new(BxAnalyticsEventParameterTypes.Long, name, (long)value);

    public static BxAnalyticsParameter Double(string name, float value) => new(BxAnalyticsEventParameterTypes.Double, name, value);

    public static BxAnalyticsParameter String(string name, string? value) => new(BxAnalyticsEventParameterTypes.String, name, value);

    public static void AddAdParameters(List<BxAnalyticsParameter> parameters, string adType, string? placement, string result, int connection)
    {
        parameters.Add(String("ad_type", adType));
        parameters.Add(String("placement", placement));
        parameters.Add(String("result", result));
        parameters.Add(Long("connection", connection));
    }
}
