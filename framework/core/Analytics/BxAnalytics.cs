using System.Globalization;
using System.Text;
using Brivex.Core.Runtime;

namespace Brivex.Analytics.Runtime;

public enum BxAnalyticsEventParameterTypes
{
    Double = 0,
    Long = 1,
    String = 2,
}

/// <summary>One parameter of an analytics event; the value is boxed as a double, a long or a string by its type.</summary>
public struct BxAnalyticsParameter
{
    private BxAnalyticsEventParameterTypes parameterType;
    private string parameterName;
    private object? parameterValue;

    public BxAnalyticsParameter(BxAnalyticsEventParameterTypes parameterType, string parameterName, object? parameterValue)
    {
        this.parameterType = parameterType;
        this.parameterName = parameterName;
        this.parameterValue = parameterValue;
    }

    public readonly BxAnalyticsEventParameterTypes ParameterType => parameterType;
    public readonly string ParameterName => parameterName;
    public readonly object? ParameterValue => parameterValue;

    /// <summary>Replaces the type and the value; the name stays.</summary>
    public void SetParameter(BxAnalyticsEventParameterTypes type, object? value)
    {
        parameterType = type;
        parameterValue = value;
    }
}

/// <summary>An event as the game reports it: a name and its parameters in sending order.</summary>
public abstract class BxCustomAnalyticsEvent
{
    public abstract string Name { get; }
    public abstract List<BxAnalyticsParameter> AnalyticsParameters { get; }
}

/// <summary>Translates events for one analytics back end.</summary>
public interface IBxAnalyticsProvider : IBxProvider
{
    void Connect(string? userId);
    void SendCustomAnalyticsEvent(BxCustomAnalyticsEvent customEvent);
}

/// <summary>Forwards events to every registered provider in registration order.</summary>
public interface IBxAnalyticsService : IBxService
{
    void RegisterProvider(IBxAnalyticsProvider? provider);
    void Connect(string? userId);
    void SendCustomAnalyticsEvent<T>(T customEvent) where T : BxCustomAnalyticsEvent;
}

public class BxAnalyticsService : IBxAnalyticsService
{
    private readonly List<IBxAnalyticsProvider?> _analyticsServices = new();

    /// <summary>Appends the provider; no test for null or for one registered before.</summary>
    public void RegisterProvider(IBxAnalyticsProvider? provider) => _analyticsServices.Add(provider);

    // A provider's error is not caught: it ends the call, later providers miss that call.
    public void Connect(string? userId)
    {
        foreach (var provider in _analyticsServices) provider?.Connect(userId);
    }

    public void SendCustomAnalyticsEvent<T>(T customEvent) where T : BxCustomAnalyticsEvent
    {
        foreach (var provider in _analyticsServices) provider?.SendCustomAnalyticsEvent(customEvent);
    }
}

/// <summary>The provider that only writes events to the debug log.</summary>
public class BxAnalyticsProvider : IBxAnalyticsProvider
{
    public void Connect(string? userId) => BxDebug.Log((object)"[ANALYTICS] - EVENT <color=yellow>CONNECTED</color>");

    public void SendCustomAnalyticsEvent(BxCustomAnalyticsEvent customEvent) => BxDebug.Log((object)Describe(customEvent));

    internal static string Describe(BxCustomAnalyticsEvent customEvent)
    {
        var text = new StringBuilder("[ANALYTICS] - EVENT <color=yellow>").Append(customEvent.Name).Append("</color> SENT");
        foreach (var parameter in customEvent.AnalyticsParameters)
            text.Append(string.Format(CultureInfo.InvariantCulture, "\n{0} - {1}", parameter.ParameterName, parameter.ParameterValue));
        return text.ToString();
    }
}
