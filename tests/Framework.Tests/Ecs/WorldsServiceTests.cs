/*
 * Checks how the worlds service builds worlds from a database, finds them by identifier, id or
 * name, chooses the default and destroys them. Most tests get an initialised service straight from
 * the Service helper; two go through a container to see how failures surface there. The service
 * must be initialised before it is asked for worlds.
 */
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Loop;

namespace Framework.Tests.Ecs;

public class WorldsServiceTests
{
    private const string A = "aaaaaaaa-0000-0000-0000-000000000001";
    private const string B = "bbbbbbbb-0000-0000-0000-000000000002";

    /// <summary>
    /// Calls Init directly, without a container. The order of the entries matters, since the first
    /// becomes the default; no entries at all is allowed.
    /// </summary>
    private static BxWorldsService Service(params (string id, string name)[] entries)
    {
        var service = new BxWorldsService();
        service.Init(EcsFixture.Database(entries));
        return service;
    }

    [Fact]
    public void Configured_worlds_are_found_by_identifier_id_and_name_and_the_first_is_the_default()
    {
        var service = Service((A, "Default"), (B, "Ui"));

        // The id decides: the name "renamed" belongs to no entry, yet the Ui world is found.
        var ui = service.GetWorld(new BxEcsWorld(B, "renamed"));
        Assert.NotNull(ui);
        Assert.NotSame(service.Default, ui);
        Assert.Same(service.Default, service.GetWorldByGuid(A));
        Assert.Same(ui, service.GetWorldByName("Ui"));
        Assert.Null(service.GetWorld(new BxEcsWorld()));
        Assert.Null(service.GetWorldByName("Nope"));
        Assert.Equal(new[] { "Default", "Ui" }, service.GetWorldsName());
        Assert.Equal(2, service.GetWorlds().Length);
    }

    /// <summary>
    /// Both worlds exist and keep their names, but the shared id leads to the later one. Default
    /// therefore differs from what a look-up with its own id returns.
    /// </summary>
    [Fact]
    public void Two_entries_with_one_id_leave_the_later_world_answering_and_the_first_as_default()
    {
        var service = Service((A, "First"), (A, "Second"));

        var later = service.GetWorldByName("Second");
        Assert.Same(later, service.GetWorld(new BxEcsWorld(A, "First")));
        Assert.Same(later, service.GetWorldByGuid(A));
        Assert.Same(service.GetWorldByName("First"), service.Default);
        Assert.NotSame(later, service.Default);
    }

    [Fact]
    public void Destroying_a_world_unregisters_it_and_unknown_or_none_identifiers_change_nothing()
    {
        var service = Service((A, "Default"), (B, "Ui"));
        var ui = service.GetWorldByName("Ui")!;

        service.DestroyWorld(new BxEcsWorld());
        service.DestroyWorld(new BxEcsWorld("cccccccc-0000-0000-0000-000000000003", "Never"));
        // The id is a known one, but the name NONE marks the identifier as none, so the Ui world
        // survives.
        service.DestroyWorld(new BxEcsWorld(B, BxConstants.NONE));
        Assert.Equal(2, service.GetWorlds().Length);
        Assert.False(ui.IsDestroyed);

        service.DestroyWorld(new BxEcsWorld(B, "Ui"));
        Assert.True(ui.IsDestroyed);
        // Destroying must clear all three ways of finding the world, or a caller could be handed a
        // dead one.
        Assert.Null(service.GetWorld(new BxEcsWorld(B, "Ui")));
        Assert.Null(service.GetWorldByGuid(B));
        Assert.Null(service.GetWorldByName("Ui"));
    }

    [Fact]
    public void Without_a_database_the_service_fails_to_initialise_and_without_entries_there_is_no_default()
    {
        var container = new BxContainer();
        var service = new BxWorldsService();
        container.Bind<IBxWorldsService>(service);
        // The missing database is noticed during injection, when the service is initialised.
        var error = Assert.Throws<InvalidOperationException>(() => container.Inject());
        Assert.Contains("no BxEcsWorldsDatabase is bound", error.Message);

        var empty = Service();
        Assert.Empty(empty.GetWorlds());
        // An empty database is no error in itself; the failure comes when Default is read.
        Assert.Contains("no default world", Assert.Throws<InvalidOperationException>(() => empty.Default).Message);
    }

    [Fact]
    public void An_entity_object_relying_on_a_missing_default_world_fails_clearly()
    {
        using var f = new EcsFixture(EcsFixture.Database());
        var entity = f.Entity("Lonely");
        // Injection does not throw here: the error goes to the log with the object's name, and the
        // entity is left without a world.
        f.Container.Inject(entity);

        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("BxEntity on 'Lonely'") && e.Message.Contains("no default world"));
        Assert.Null(entity.World);
    }
}
