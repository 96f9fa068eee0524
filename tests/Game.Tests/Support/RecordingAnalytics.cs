using Brivex.Analytics.Runtime;

namespace Game.Tests.Support;

/// <summary>An analytics back end that keeps what it was sent: name and parameters as (name, type, value).</summary>
public sealed class RecordingAnalytics : IBxAnalyticsProvider
{
    public List<(string Name, (string Name, BxAnalyticsEventParameterTypes Type, object? Value)[] Parameters)> Sent { get; } = new();

    public IEnumerable<string> Names => Sent.Select(e => e.Name);

    public void Connect(string? userId)
    {
    }

    public void SendCustomAnalyticsEvent(BxCustomAnalyticsEvent customEvent) =>
        Sent.Add((customEvent.Name, customEvent.AnalyticsParameters.Select(p => (p.ParameterName, p.ParameterType, p.ParameterValue)).ToArray()));

    /// <summary>A real analytics service with this recorder as its one provider.</summary>
    public BxAnalyticsService CreateService()
    {
        var service = new BxAnalyticsService();
        service.RegisterProvider(this);
        return service;
    }
}
