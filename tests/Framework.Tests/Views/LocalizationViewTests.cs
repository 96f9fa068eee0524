/*
 * Checks that a localization view finds its label, waits for the localization service and follows
 * language switches. The constructor puts a fake service into a container and makes it the current
 * one before a test creates a view, since views get the service by injection from there. A frame
 * step then starts the view, which writes the looked-up text into a Label on the same object. The
 * fake counts its listeners and Label counts its writes, so leftovers of destroyed views show up.
 */
using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Engine.Loop;
using Engine.Scenes;

namespace Framework.Tests.Views;

public sealed class FakeLocalization : IBxLocalizationService, IBxInitializable
{
    public readonly Dictionary<string, string> Texts = new();
    /// <summary>
    /// Starts with an empty delegate so that it can be called without a null check; Handlers
    /// subtracts it, so one listening view counts as 1, not 2.
    /// </summary>
    private Action<BxLanguage> _switch = delegate { };

    public bool IsInitialized { get; set; }
    public int Handlers => _switch.GetInvocationList().Length - 1;

    public event Action<BxLanguage> OnSwitchLanguage
    {
        add => _switch = (Action<BxLanguage>)Delegate.Combine(_switch, value);
        // Delegate.Remove returns null when nothing is left, and the fallback keeps the field
        // callable.
        remove => _switch = (Action<BxLanguage>?)Delegate.Remove(_switch, value) ?? delegate { };
    }

    public string GetTextByKey(BxLocalizationKey key) => Texts.TryGetValue(key._Name, out var text) ? text : "UNKNOWN KEY";
    public string GetTextByKey(string key) => Texts.TryGetValue(key, out var text) ? text : "UNKNOWN KEY";

    public void Switch(BxLanguage language, Dictionary<string, string> texts)
    {
        // Replaces the texts before calling the handlers, because the views look up their text
        // during that call. A key missing from the new set then gives the placeholder.
        Texts.Clear();
        foreach (var (k, v) in texts) Texts[k] = v;
        _switch(language);
    }
}

public sealed class Label : SceneComponent, IBxTextLabel
{
    public int Writes;
    private string _text = "initial";

    public string Text
    {
        get => _text;
        set
        {
            // Throws before counting, so a write to a destroyed label is an error and does not
            // raise Writes.
            if (IsDestroyed) throw new InvalidOperationException("label destroyed");
            Writes++;
            _text = value;
        }
    }
}

public class LocalizationViewTests : IDisposable
{
    private static readonly BxLocalizationKey Play = new("5c3e5c1e-7f62-4d3b-9a43-2a4d9b0f2a10", "Menu/Play");
    private readonly FrameworkStatics _statics = new();
    private readonly HeadlessHost _host = new();
    private readonly FakeLocalization _service = new() { IsInitialized = true };
    private readonly Scene _scene;
    private readonly LogCapture _log = new();

    public LocalizationViewTests()
    {
        _scene = _host.Scenes.CreateScene("Test");
        var container = new BxContainer();
        container.Bind<IBxLocalizationService>(_service);
        BxContextRoot.SetContainer(container);
        _service.Texts["Menu/Play"] = "Play";
    }

    public void Dispose()
    {
        // Releases in the reverse order of creation, with the log capture first and the
        // framework's statics last.
        _log.Dispose();
        _host.Dispose();
        _statics.Dispose();
    }

    private (BxLocalizationView view, Label label) CreateView()
    {
        var obj = new SceneObject("Caption", _scene);
        // The label has to be added before the view, which looks for it while being added: the
        // first test finds textReference set before any frame has run.
        var label = obj.AddComponent<Label>();
        var view = new BxLocalizationView { localizationKey = Play };
        obj.AddComponent(view);
        return (view, label);
    }

    [Fact]
    public void Uses_the_label_on_its_own_object_and_shows_the_text_when_injected()
    {
        var (view, label) = CreateView();
        Assert.Same(label, view.textReference);
        _host.Step();
        Assert.Equal("Play", label.Text);
    }

    [Fact]
    public void A_key_without_text_shows_the_services_placeholder()
    {
        var (view, label) = CreateView();
        // Changed before the first step, so the first lookup already uses this key. The fake
        // searches by name, not by id.
        view.localizationKey = new BxLocalizationKey("0f0e0d0c-0000-0000-0000-000000000000", "Menu/Missing");
        _host.Step();
        Assert.Equal("UNKNOWN KEY", label.Text);
    }

    [Fact]
    public void Waits_frame_by_frame_until_the_service_is_ready()
    {
        _service.IsInitialized = false;
        var (_, label) = CreateView();
        // The view must neither give up nor write a placeholder while it waits; one step after the
        // service is ready is enough.
        _host.RunFrames(5);
        Assert.Equal("initial", label.Text);

        _service.IsInitialized = true;
        _host.Step();
        Assert.Equal("Play", label.Text);
    }

    [Fact]
    public void Every_living_view_follows_a_language_switch()
    {
        var (_, first) = CreateView();
        var (_, second) = CreateView();
        _host.Step();
        // No frame is run afterwards, so the labels must change inside the switch itself.
        _service.Switch(BxLanguage.German, new() { ["Menu/Play"] = "Spielen" });
        Assert.Equal("Spielen", first.Text);
        Assert.Equal("Spielen", second.Text);
    }

    [Fact]
    public void A_destroyed_view_no_longer_listens_and_a_second_injection_adds_no_second_listener()
    {
        var (view, label) = CreateView();
        _host.Step();
        // Injects a view that already listens; the handler count has to stay at 1.
        BxContextRoot.Container!.Inject(view);
        Assert.Equal(1, _service.Handlers);

        SceneObject.Destroy(view.SceneObject);
        _host.Step();
        Assert.Equal(0, _service.Handlers);

        var writes = label.Writes;
        _service.Switch(BxLanguage.French, new() { ["Menu/Play"] = "Jouer" });
        Assert.Equal(writes, label.Writes);
        // The write count alone would miss an attempt refused by the destroyed label, so the log
        // is searched for errors too.
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_view_without_a_label_reports_the_error_and_goes_on()
    {
        var obj = new SceneObject("Bare", _scene);
        obj.AddComponent(new BxLocalizationView { localizationKey = Play });
        // The step itself must not throw: the failure arrives as a log entry of level Exception.
        _host.Step();
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("no text label"));
    }
}
