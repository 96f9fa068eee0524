/*
 * Checks the order in which a SystemList drives its systems and what it throws on misuse. The
 * recorders in the ordering test append to one shared log, so a single comparison shows the order
 * within a pass and between passes. The misuse test steps one list from before Init to after it,
 * because the calls it accepts depend on that state.
 */
using Engine.Ecs;

namespace Engine.Tests.Ecs;

public class SystemListTests
{
    private sealed class Recorder(string name, List<string> log, bool throwOnRun = false)
        : IEcsPreInitSystem, IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem, IEcsPostDestroySystem
    {
        public void PreInit(SystemList systems) => log.Add($"{name}.PreInit");
        public void Init(SystemList systems) => log.Add($"{name}.Init:{systems.GetShared<string>()}");

        public void Run(SystemList systems)
        {
            // Logged before the throw, so a failing system still leaves its entry.
            log.Add($"{name}.Run");
            if (throwOnRun) throw new InvalidOperationException(name);
        }

        public void Destroy(SystemList systems) => log.Add($"{name}.Destroy");
        public void PostDestroy(SystemList systems) => log.Add($"{name}.PostDestroy");
    }

    [Fact]
    public void Passes_run_in_order_and_an_exception_reaches_the_caller()
    {
        var log = new List<string>();
        var systems = new SystemList(new World(), "shared")
            .Add(new Recorder("a", log))
            .Add(new Recorder("b", log, throwOnRun: true))
            .Add(new Recorder("c", log));

        systems.Init();
        var error = Assert.Throws<InvalidOperationException>(systems.Run);
        Assert.Equal("b", error.Message);
        systems.Destroy();

        // A pass finishes for all three systems before the next pass begins. There is no c.Run
        // because the exception from b leaves Run at once, yet Destroy and PostDestroy still reach
        // c.
        Assert.Equal(new[]
        {
            "a.PreInit", "b.PreInit", "c.PreInit", "a.Init:shared", "b.Init:shared", "c.Init:shared",
            "a.Run", "b.Run", "a.Destroy", "b.Destroy", "c.Destroy", "a.PostDestroy", "b.PostDestroy", "c.PostDestroy",
        }, log);
    }

    [Fact]
    public void Misuse_is_reported()
    {
        var systems = new SystemList(new World(), 5);
        Assert.Throws<InvalidOperationException>(systems.Run);
        // The shared object is the int 5, so asking for a string is a failed cast, while a list
        // built without a shared object returns null below.
        Assert.Throws<InvalidCastException>(() => systems.GetShared<string>());
        systems.Init();
        // Init closes the list, so a system added later is refused instead of missing its PreInit
        // and Init.
        Assert.Throws<InvalidOperationException>(() => systems.Add(new Recorder("x", new List<string>())));
        Assert.Null(new SystemList(new World()).GetShared<string>());
    }
}
