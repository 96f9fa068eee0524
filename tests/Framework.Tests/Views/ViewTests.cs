/*
 * Checks when views and the context root run their hooks: PreInit on creation, Init on injection
 * and PostInit in a later step. TestRoot builds the shared container and binds a Clock, so tests
 * create it before the views that need injection. A view is injected when it starts, by a direct
 * Inject call or by BxInstantiate, and must not be injected again afterwards. Each probe writes
 * its hooks to a list, and comparing the exact list catches both a wrong order and a repeated
 * hook.
 */
using System.Numerics;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Scenes;

namespace Framework.Tests.Views;

public sealed class Clock : IBxService { }

public class ProbeView : BxView
{
    public readonly List<string> Calls = new();
    public bool ThrowInInit;
    /// <summary>
    /// Must be filled before Init runs; Init writes a different entry if it is not.
    /// </summary>
    [BxInject] public Clock? Clock;

    protected override void PreInit() => Calls.Add("PreInit");

    protected override void Init()
    {
        Calls.Add(Clock is null ? "Init:no clock" : "Init");
        // Thrown after the entry is written, so a failed Init still shows in Calls.
        if (ThrowInInit) throw new InvalidOperationException("init failed");
    }

    protected override void PostInit() => Calls.Add("PostInit");
}

// A framework screen base registering in a public marked method before the base view's own _inject.
public abstract class RegisteringView : BxView
{
    public readonly List<string> Calls = new();
    [BxInject] public void Register() => Calls.Add("Register");
    protected override void Init() => Calls.Add("Init");
}

public sealed class ScreenLikeView : RegisteringView { }

public sealed class TestRoot : BxContextRoot
{
    public readonly List<string> Calls = new();
    public IBxContainer? SetupContainer;

    /// <summary>
    /// Asks for debug before the root is added to its object, yet PreInit is expected to find it
    /// off.
    /// </summary>
    public TestRoot() => _debug = true;

    /// <summary>
    /// Counts the bindings before Setup adds its own, so 2 means those the container holds from the
    /// start.
    /// </summary>
    protected override void PreInit() => Calls.Add("PreInit:debug=" + BxDebug.IsDebug + ",bindings=" + Container!.Bindings.Length);

    protected override void Setup(IBxContainer container)
    {
        SetupContainer = container;
        Calls.Add("Setup");
        container.Bind(new Clock());
        // Gets the root's own list, so the service's injection can be ordered against the root's
        // hooks.
        container.Bind(new Recorder(Calls));
    }

    protected override void Init(IBxContainer container) => Calls.Add("Init:same=" + ReferenceEquals(container, SetupContainer));

    public sealed class Recorder(List<string> calls) : IBxService
    {
        /// <summary>
        /// Private, so the entry also proves that injection reaches marked methods that are not
        /// public.
        /// </summary>
        [BxInject] private void Init(Clock clock) => calls.Add("service injected:" + (clock is not null));
    }
}

public class ViewTests : IDisposable
{
    private readonly FrameworkStatics _statics = new();
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;
    private readonly LogCapture _log = new();

    public ViewTests()
    {
        _scene = _host.Scenes.CreateScene("Test");
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        _statics.Dispose();
    }

    /// <summary>
    /// PreInit and Setup run inside AddComponent, so the container is ready for views when this
    /// returns.
    /// </summary>
    private TestRoot CreateRoot() => (TestRoot)new SceneObject("Context", _scene).AddComponent(new TestRoot());

    [Fact]
    public void Root_switches_debug_off_builds_the_container_binds_and_injects_at_creation_and_inits_at_start()
    {
        var root = CreateRoot();
        Assert.False(BxDebug.IsDebug);
        Assert.Equal(new[] { "PreInit:debug=False,bindings=2", "Setup", "service injected:True" }, root.Calls);
        Assert.Same(root.SetupContainer, BxContextRoot.Container);
        // The host's runtime is the second of the two starting bindings; putting another ahead of
        // it would break this check.
        Assert.Same(_host.Runtime, BxContextRoot.Container!.Bindings[1]);

        _host.Step();
        Assert.Equal("Init:same=True", root.Calls[^1]);
    }

    [Fact]
    public void Placed_view_runs_PreInit_at_creation_Init_at_start_and_PostInit_after_the_injection()
    {
        CreateRoot();
        var view = new SceneObject("View", _scene).AddComponent<ProbeView>();
        Assert.Equal(new[] { "PreInit" }, view.Calls);

        _host.Step();
        Assert.Equal(new[] { "PreInit", "Init", "PostInit" }, view.Calls);

        // Further frames must not repeat a hook, so the count stays at 3.
        _host.RunFrames(3);
        Assert.Equal(3, view.Calls.Count);
    }

    [Fact]
    public void PostInit_never_runs_inside_the_injection_call()
    {
        CreateRoot();
        var view = new SceneObject("View", _scene).AddComponent<ProbeView>();
        // Injects by hand before the view's first frame. Init runs within the call, but PostInit
        // has to wait for the step.
        BxContextRoot.Container!.Inject(view);
        Assert.Equal(new[] { "PreInit", "Init" }, view.Calls);

        _host.Step();
        // The start hook sees the view injected and does nothing.
        Assert.Equal(new[] { "PreInit", "Init", "PostInit" }, view.Calls);
    }

    [Fact]
    public void A_view_whose_Init_fails_never_runs_PostInit_and_its_siblings_are_still_injected()
    {
        CreateRoot();
        var parent = new SceneObject("Screen", _scene);
        // Passed as an instance because the flag must be set before Init can run.
        var first = parent.AddComponent(new ProbeView { ThrowInInit = true });
        var second = parent.AddComponent<ProbeView>();
        var child = new SceneObject("Child", _scene);
        child.Transform.SetParent(parent.Transform);
        var third = child.AddComponent<ProbeView>();

        // Covers both views on the parent and the one on its child. The exception from the first
        // does not leave this call but goes to the log, so the other two still get their turn.
        BxContextRoot.Container!.Inject(parent, includeInactive: false);
        _host.Step();

        // Still two entries after the step: the failed view is not given a second Init when it
        // starts.
        Assert.Equal(new[] { "PreInit", "Init" }, ((ProbeView)first).Calls);
        Assert.Equal(new[] { "PreInit", "Init", "PostInit" }, second.Calls);
        Assert.Equal(new[] { "PreInit", "Init", "PostInit" }, third.Calls);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("init failed"));
    }

    [Fact]
    public void Marked_methods_of_a_framework_base_run_before_the_views_own_inject()
    {
        CreateRoot();
        var view = new SceneObject("Screen", _scene).AddComponent<ScreenLikeView>();
        _host.Step();
        // Register is declared on the base class and Init is called by the view's own injection,
        // so this order lets a base finish its registration before Init relies on it.
        Assert.Equal(new[] { "Register", "Init" }, view.Calls);
    }

    [Fact]
    public void Instantiated_copy_is_injected_at_once_and_not_again_when_it_starts()
    {
        CreateRoot();
        var template = new SceneObject("Template", null);
        template.AddComponent<ProbeView>();
        var templateChild = new SceneObject("Inner", null);
        // Nesting a second view under the template checks that the copy's children are injected as
        // well.
        templateChild.Transform.SetParent(template.Transform);
        templateChild.AddComponent<ProbeView>();

        var copy = BxExtensions.BxInstantiate(template, new Vector3(1, 2, 3), Quaternion.Identity)!;
        var views = copy.GetComponentsInChildren<ProbeView>();
        Assert.Equal(2, views.Length);
        // No frame has run since the copy was made, so both hooks belong to the instantiate call.
        Assert.All(views, v => Assert.Equal(new[] { "PreInit", "Init" }, v.Calls));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        _host.Step();
        Assert.All(views, v => Assert.Equal(new[] { "PreInit", "Init", "PostInit" }, v.Calls));
    }

    [Fact]
    public void Instantiating_a_component_injects_that_copy_only()
    {
        CreateRoot();
        var template = new SceneObject("Template", null);
        template.AddComponent<ProbeView>();
        // The second of two equal components is the one copied, so returning or injecting the
        // wrong one would be noticed.
        var second = template.AddComponent<ProbeView>();
        var parent = new SceneObject("Parent", _scene);
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = BxExtensions.BxInstantiate(second, parent.Transform, instantiateInWorldSpace: false)!;
        Assert.NotSame(second, copy);
        // The whole object is copied, and the returned view is the one at the same place as the
        // given one, at index 2.
        Assert.Same(copy, copy.SceneObject.Components[2]);
        Assert.Equal(new[] { "PreInit", "Init" }, copy.Calls);
        // The sibling on the copy was created but not injected, so it has run PreInit and no Init.
        Assert.Equal(new[] { "PreInit" }, copy.SceneObject.GetComponents<ProbeView>()[0].Calls);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // With world space off, the template's zero position counts as local to the parent: 10 + 0
        // gives x = 10. With it on, the copy stays at world zero below.
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);

        var inWorld = BxExtensions.BxInstantiate(second, parent.Transform, instantiateInWorldSpace: true)!;
        Assert.Equal(Vector3.Zero, inWorld.Transform.Position);
    }

    [Fact]
    public void Instantiating_nothing_returns_nothing()
    {
        // The casts choose the overload, because a bare null would not tell the compiler which one
        // is meant.
        Assert.Null(BxExtensions.BxInstantiate((SceneObject?)null, Vector3.Zero, Quaternion.Identity));
        Assert.Null(BxExtensions.BxInstantiate((ProbeView?)null));
        Assert.Null(BxExtensions.BxInstantiate<ProbeView>(null, Vector3.One));
    }
}
