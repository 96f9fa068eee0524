/*
 * Pins down the dependency container: binding by key, resolving, injecting marked members and
 * forwarding loop callbacks to bound objects. The small types at the top are probes that write to
 * a list when a member is set or called, so a test can compare the exact order of work. An object
 * is stored under a key, either its own class or the interface named in the bind call, and most
 * results below depend on that key and not on the object's class. Recorder and InjectableComponent
 * log to static lists, which a test must clear before it uses them.
 */
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Scenes;

namespace Framework.Tests.Core;

public interface IServiceA : IBxService { }
public interface IServiceB : IServiceA { }
public sealed class ServiceA : IServiceA { }
public sealed class ServiceB : IServiceB { }
/// <summary>
/// Has a marked field but does not implement IBxInjectable, so the container must ignore it. The
/// non-null start value lets a test see whether the field was touched.
/// </summary>
public sealed class NotInjectable
{
    [BxInject] public ServiceA? Field = new();
}

// Three levels: marked fields, properties and methods of every accessibility, an abstract marked method
// overridden without a mark, and a virtual marked one overridden in the middle.
public abstract class Level0 : IBxInjectable
{
    public readonly List<string> Calls = new();

    [BxInject] public ServiceA? F0Public;
    [BxInject] private ServiceA? _f0Private = null;
    public ServiceA? F0Private => _f0Private;

    /// <summary>
    /// The setter logs the call and drops the value, so an injection shows up even when the
    /// resolved service is null.
    /// </summary>
    [BxInject] public ServiceA? P0Public { get => null; set => Calls.Add("P0Public"); }
    [BxInject] private ServiceA? P0Private { get => null; set => Calls.Add("P0Private"); }

    [BxInject] public void M0Public() => Calls.Add("M0Public");
    [BxInject] private void M0Private() => Calls.Add("M0Private");
    /// <summary>
    /// Level1 overrides this without repeating the mark, and the override must still be called,
    /// once. The abstract Init below covers the same rule with overrides on two levels.
    /// </summary>
    [BxInject] protected virtual void M0Virtual() => Calls.Add("M0Virtual:base");
    [BxInject] protected abstract void Init(IBxContainer container);
}

public class Level1 : Level0
{
    [BxInject] protected ServiceA? F1Protected;
    [BxInject] private ServiceA? _f1Private = null;
    public ServiceA? F1Private => _f1Private;

    [BxInject] private void M1Private() => Calls.Add("M1Private");
    [BxInject] public void M1Public() => Calls.Add("M1Public");
    protected override void M0Virtual() => Calls.Add("M0Virtual:override");
    protected override void Init(IBxContainer container) => Calls.Add("Init:level1");
}

public sealed class Level2 : Level1
{
    [BxInject] private ServiceA? _f2Private = null;
    public ServiceA? F2Private => _f2Private;
    public ServiceA? F1ProtectedValue => F1Protected;
    /// <summary>
    /// Starts at -1 so that a method that never ran differs from one that ran and found no field
    /// set.
    /// </summary>
    public int FieldsSetBeforeMethods = -1;

    /// <summary>
    /// Counts the non-null fields at the moment it is called. It reaches 5 only if fields of all
    /// three levels, private ones included, were set before the first method ran.
    /// </summary>
    [BxInject]
    private void M2Own()
    {
        Calls.Add("M2Own");
        FieldsSetBeforeMethods = new[] { F0Public, F0Private, F1ProtectedValue, F1Private, F2Private }.Count(f => f is not null);
    }

    protected override void Init(IBxContainer container) => Calls.Add("Init:level2");
}

/// <summary>
/// The three loop interfaces each declare a method called Update, so explicit implementations are
/// needed to tell them apart; a single public Update would serve all three and hide which one was
/// called.
/// </summary>
public sealed class Ticker : IServiceA, IBxUpdate, IBxFixedUpdate, IBxLateUpdate, IBxApplicationPause
{
    private readonly List<string> _log;
    private readonly string _name;

    public Ticker(List<string> log, string name)
    {
        _log = log;
        _name = name;
    }

    void IBxUpdate.Update() => _log.Add(_name + ".update");
    void IBxFixedUpdate.Update() => _log.Add(_name + ".fixed");
    void IBxLateUpdate.Update() => _log.Add(_name + ".late");
    public void Pause(bool state) => _log.Add(_name + ".pause:" + state);
}

/// <summary>
/// Extends IBxUpdate itself, so an object bound under this interface is still found for updates.
/// </summary>
public interface ITickingService : IBxService, IBxUpdate { }
public sealed class TickingService(List<string> log) : ITickingService
{
    public void Update() => log.Add("ticking");
}

/// <summary>
/// Name is set by the creator and logged on injection, which shows how far a walk over the bindings
/// got.
/// </summary>
public sealed class Recorder : IBxService
{
    public static readonly List<string> Log = new();
    public string Name = "";
    [BxInject] private void Init() => Log.Add(Name);
}

public sealed class Thrower : IBxService
{
    [BxInject] private void Init() => throw new InvalidOperationException("boom");
}

/// <summary>
/// Adds a binding while the container is still walking its bindings. It gets the container as a
/// parameter through the container's binding to itself.
/// </summary>
public sealed class Binder : IBxService
{
    [BxInject] private void Init(IBxContainer container) => container.Bind(new ServiceB());
}

public sealed class InjectableComponent : SceneComponent, IBxInjectable
{
    public static readonly List<string> Log = new();
    [BxInject] private void Init() => Log.Add(Name);
}

public class ContainerTests
{
    [Fact]
    public void Fresh_container_holds_only_itself_under_its_interface()
    {
        var container = new BxContainer();
        Assert.Same(container, Assert.Single(container.Bindings));
        Assert.Same(container, container.Resolve<IBxContainer>());
        // The only key is IBxContainer. Asking for the class finds nothing, since the stored
        // object's own class is not looked at.
        Assert.Null(container.Resolve<BxContainer>());
    }

    [Fact]
    public void Second_bind_of_a_key_fails_and_keeps_the_first()
    {
        var container = new BxContainer();
        var first = new ServiceA();
        container.Bind(first);
        var byClass = Assert.Throws<InvalidOperationException>(() => container.Bind(new ServiceA()));
        Assert.Equal("Object of this type already exists in the dependency container", byClass.Message);

        var a = new ServiceB();
        container.Bind<IServiceA>(a);
        var byType = Assert.Throws<InvalidOperationException>(() => container.Bind<IServiceA>(new ServiceB()));
        Assert.Equal(byClass.Message, byType.Message);

        Assert.Same(first, container.Resolve<ServiceA>());
        // The ServiceA key also fits IServiceA and was bound earlier, yet the exact key wins: the
        // search by fit is only a fallback.
        Assert.Same(a, container.Resolve<IServiceA>());
        // The container itself, ServiceA and IServiceA; the two failed binds left nothing behind.
        Assert.Equal(3, container.Bindings.Length);
    }

    [Fact]
    public void Null_binds_report_the_argument_unless_the_key_is_taken()
    {
        var container = new BxContainer();
        Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => container.Bind(null!)).ParamName);
        Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => container.Bind<IServiceA>(null!)).ParamName);
        container.Bind<IServiceA>(new ServiceA());
        // The key check comes before the null check, so a null under a taken key is reported as a
        // duplicate and not as a missing argument.
        var duplicate = Assert.Throws<InvalidOperationException>(() => container.Bind<IServiceA>(null!));
        Assert.Equal(BxContainer.DuplicateMessage, duplicate.Message);
        Assert.Equal(2, container.Bindings.Length);
    }

    [Fact]
    public void Resolve_falls_back_on_binding_keys_in_bind_order_not_on_object_classes()
    {
        var container = new BxContainer();
        var b = new ServiceB();
        var a = new ServiceA();
        container.Bind<IServiceB>(b);
        container.Bind(a);

        // Both keys fit IServiceA; the earlier binding wins.
        Assert.Same(b, container.Resolve<IServiceA>());
        Assert.Same(b, container.Resolve(typeof(IBxService)));
        // ServiceB was bound only under its interface.
        Assert.Null(container.Resolve<ServiceB>());
        Assert.Same(a, container.Resolve<ServiceA>());
        // A type that no key fits resolves to null, without an exception.
        Assert.Null(container.Resolve<NotInjectable>());
        // Where Resolve stops at the first fit, this returns every fitting binding, in bind order.
        Assert.Equal(new object[] { b, a }, container.GetDependencies<IServiceA>());
    }

    [Fact]
    public void Member_table_orders_own_then_inherited_then_private_members_of_each_base()
    {
        var info = BxContainer.GetTypeInfo(typeof(Level2))!;
        // Own fields come first, then the non-private ones of the bases from nearest to farthest,
        // then the private ones of each base. Reflection on a derived type does not return private
        // members of its bases, so each base has to be visited for them.
        Assert.Equal(new[] { "_f2Private", "F1Protected", "F0Public", "_f1Private", "_f0Private" }, info.InjectableFields.Select(f => f.Name));
        Assert.Equal(new[] { "P0Public", "P0Private" }, info.InjectableProperties.Select(p => p.Name));
        // The same order holds for methods: M2Own and Init belong to Level2, the next three are
        // inherited and non-private, and the last two are private to Level1 and Level0.
        Assert.Equal(new[] { "M2Own", "Init", "M1Public", "M0Virtual", "M0Public", "M1Private", "M0Private" },
            info.InjectableMethods.Select(m => m.Name));
        // Overrides are listed as the override, once.
        Assert.Equal(typeof(Level2), info.InjectableMethods[1].DeclaringType);
        Assert.Equal(typeof(Level1), info.InjectableMethods[3].DeclaringType);
        Assert.Equal("Level2", info.ToString());
        Assert.Null(BxContainer.GetTypeInfo(typeof(NotInjectable)));
    }

    [Fact]
    public void Injection_sets_fields_then_properties_then_calls_methods_once_each()
    {
        var container = new BxContainer();
        var service = new ServiceA();
        container.Bind(service);
        var target = new Level2();

        container.Inject(target);

        // Two property setters and then seven methods, in table order, make nine calls. Adding a
        // marked member to a level changes this list and the total checked below.
        Assert.Equal(new[] { "P0Public", "P0Private", "M2Own", "Init:level2", "M1Public", "M0Virtual:override", "M0Public", "M1Private", "M0Private" },
            target.Calls);
        Assert.Equal(5, target.FieldsSetBeforeMethods);
        Assert.Same(service, target.F2Private);

        // No record of injected objects: a second injection runs everything again.
        container.Inject(target);
        Assert.Equal(18, target.Calls.Count);
    }

    [Fact]
    public void Unbound_marked_fields_become_null_and_non_injectable_objects_are_left_alone()
    {
        var container = new BxContainer();
        // Set beforehand so the test can tell a field overwritten with null from one that was
        // skipped.
        var target = new Level2 { F0Public = new ServiceA() };
        container.Inject(target);
        Assert.Null(target.F0Public);

        var plain = new NotInjectable();
        var held = plain.Field;
        container.Inject(plain);
        Assert.Same(held, plain.Field);

        // The cast chooses the overload taking a plain object, as there is another for scene
        // objects.
        Assert.Equal("targetObject", Assert.Throws<ArgumentNullException>(() => container.Inject((object)null!)).ParamName);
    }

    [Fact]
    public void Inject_all_walks_bindings_in_order_and_stops_at_an_error()
    {
        Recorder.Log.Clear();
        var container = new BxContainer();
        container.Bind(new ServiceA());
        container.Bind<IServiceA>(new ServiceB());
        container.Bind(new Recorder { Name = "first" });
        container.Bind(new Thrower());
        // Bound under IBxService because the Recorder key is already taken by the first one.
        container.Bind<IBxService>(new Recorder { Name = "after" });

        // Assert.Throws wants this exact exception type, so an error raised in an injected method
        // must come out as itself, without the TargetInvocationException that reflection can wrap
        // around it. Objects injected before the error stay injected.
        var error = Assert.Throws<InvalidOperationException>(() => container.Inject());
        Assert.Equal("boom", error.Message);
        Assert.Equal(new[] { "first" }, Recorder.Log);
    }

    [Fact]
    public void A_bind_from_inside_the_walk_ends_it_with_an_error()
    {
        var container = new BxContainer();
        container.Bind(new Binder());
        // No key for ServiceB exists yet, so this error is not about a duplicate: bindings may not
        // change during the walk. Services must be bound before Inject is called.
        Assert.Throws<InvalidOperationException>(() => container.Inject());
    }

    [Fact]
    public void Forwarding_reaches_participants_whose_key_lists_the_interface()
    {
        var log = new List<string>();
        var container = new BxContainer();
        container.Bind(new Ticker(log, "byClass"));
        container.Bind<IServiceA>(new Ticker(log, "underPlainInterface"));
        container.Bind<IBxUpdate>(new Ticker(log, "underItsOwnInterface"));
        container.Bind<ITickingService>(new TickingService(log));

        container.Update();
        container.FixedUpdate();
        container.LateUpdate();
        container.Pause(true);

        // The second ticker is skipped because its key, IServiceA, has no loop interface. The
        // third is skipped because a type's interface list does not contain the type itself, so
        // the bare IBxUpdate key does not count. TickingService passes because its key extends
        // IBxUpdate.
        Assert.Equal(new[] { "byClass.update", "ticking", "byClass.fixed", "byClass.late", "byClass.pause:True" }, log);
    }

    [Fact]
    public void Scene_object_form_injects_components_in_hierarchy_order_and_can_skip_inactive_ones()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("Test");
        var root = new SceneObject("root", scene);
        root.AddComponent<InjectableComponent>();
        var child = new SceneObject("child", scene);
        child.Transform.SetParent(root.Transform);
        child.AddComponent<InjectableComponent>();
        var hidden = new SceneObject("hidden", scene);
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<InjectableComponent>();
        hidden.SetActive(false);
        // Created after "hidden" but placed under "child". It is expected before "hidden" in the
        // full list, which shows a depth-first walk and not creation order.
        var grandchild = new SceneObject("grandchild", scene);
        grandchild.Transform.SetParent(child.Transform);
        grandchild.AddComponent<InjectableComponent>();

        var container = new BxContainer();
        InjectableComponent.Log.Clear();
        container.Inject(root, includeInactive: false);
        Assert.Equal(new[] { "root", "child", "grandchild" }, InjectableComponent.Log);

        InjectableComponent.Log.Clear();
        container.Inject(root, includeInactive: true);
        Assert.Equal(new[] { "root", "child", "grandchild", "hidden" }, InjectableComponent.Log);
    }
}
