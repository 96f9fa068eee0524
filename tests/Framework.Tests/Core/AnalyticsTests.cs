/*
 * Checks how the analytics service passes calls to its providers, and what the logging provider
 * writes. The fake providers append to one list shared within a test, so the list shows both which
 * provider was called and in what order. Debug logging is switched on for each test through the
 * statics fixture, because the logging provider writes nothing without it.
 */
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;

namespace Framework.Tests.Core;

public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new class instance per test, so each test starts with debug on even after
    /// another has turned it off.
    /// </summary>
    private readonly FrameworkStatics _statics = new(debug: true);

    public void Dispose() => _statics.Dispose();

    private sealed class LevelStart : BxCustomAnalyticsEvent
    {
        public override string Name => "level_start";

        public override List<BxAnalyticsParameter> AnalyticsParameters { get; } = new()
        {
            new(BxAnalyticsEventParameterTypes.Long, "level_number", 4L),
            new(BxAnalyticsEventParameterTypes.String, "level_name", "BattleLevel_1"),
        };
    }

    private sealed class Provider(string name, List<string> log, bool fail = false) : IBxAnalyticsProvider
    {
        public void Connect(string? userId) => log.Add($"{name}.connect:{userId ?? "null"}");

        public void SendCustomAnalyticsEvent(BxCustomAnalyticsEvent customEvent)
        {
            // Throws before logging, so a failing provider leaves no entry of its own in the list.
            if (fail) throw new InvalidOperationException("provider failed");
            log.Add($"{name}.send:{customEvent.Name}");
        }
    }

    [Fact]
    public void Events_fan_out_to_providers_in_registration_order_skipping_empty_slots()
    {
        var log = new List<string>();
        var service = new BxAnalyticsService();
        // With no provider registered both calls are silent no-ops, not errors.
        service.Connect(null);
        service.SendCustomAnalyticsEvent(new LevelStart());
        Assert.Empty(log);

        var first = new Provider("first", log);
        service.RegisterProvider(first);
        service.RegisterProvider(null);
        service.RegisterProvider(new Provider("second", log));
        // Registering the same instance again is not filtered out: it takes a third working slot,
        // so each call below yields three entries and "first" appears twice.
        service.RegisterProvider(first);
        service.Connect(null);
        service.SendCustomAnalyticsEvent(new LevelStart());

        Assert.Equal(new[]
        {
            "first.connect:null", "second.connect:null", "first.connect:null",
            "first.send:level_start", "second.send:level_start", "first.send:level_start",
        }, log);
    }

    [Fact]
    public void A_failing_provider_ends_the_call()
    {
        var log = new List<string>();
        var service = new BxAnalyticsService();
        service.RegisterProvider(new Provider("first", log));
        service.RegisterProvider(new Provider("broken", log, fail: true));
        service.RegisterProvider(new Provider("third", log));
        // The exception reaches the caller unwrapped, and the loop ends there: "third" gets
        // nothing, while what "first" already received stands.
        Assert.Throws<InvalidOperationException>(() => service.SendCustomAnalyticsEvent(new LevelStart()));
        Assert.Equal(new[] { "first.send:level_start" }, log);
    }

    [Fact]
    public void Logging_provider_writes_one_line_per_parameter_and_nothing_while_debug_is_off()
    {
        using var capture = new LogCapture();
        var provider = new BxAnalyticsProvider();
        provider.Connect("user");
        provider.SendCustomAnalyticsEvent(new LevelStart());
        // An event is one log message with its parameters joined by line breaks, so two calls give
        // two entries. The user id does not appear in the connect message.
        Assert.Equal(new[]
        {
            "[ANALYTICS] - EVENT <color=yellow>CONNECTED</color>",
            "[ANALYTICS] - EVENT <color=yellow>level_start</color> SENT\nlevel_number - 4\nlevel_name - BattleLevel_1",
        }, capture.Messages);

        BxDebug.SetDebug(false);
        provider.SendCustomAnalyticsEvent(new LevelStart());
        // Still the two entries from before the switch.
        Assert.Equal(2, capture.Entries.Count);
    }

    [Fact]
    public void SetParameter_keeps_the_name()
    {
        var parameter = new BxAnalyticsParameter(BxAnalyticsEventParameterTypes.Long, "progress", 1L);
        // Only the type and value are replaced; the name given to the constructor stays.
        parameter.SetParameter(BxAnalyticsEventParameterTypes.String, "done");
        Assert.Equal("progress", parameter.ParameterName);
        Assert.Equal(BxAnalyticsEventParameterTypes.String, parameter.ParameterType);
        Assert.Equal("done", parameter.ParameterValue);
    }
}
