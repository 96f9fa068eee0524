using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Graphs.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Scenes.Runtime;
using Engine.Content;
using Engine.Graphs;
using Engine.Loop;
using Engine.Scenes;
using Game.Tests.Battle;

namespace Game.Tests.Flow;

/// <summary>A composition root with just what the flow graph's tasks use; the saved progress says location 1.</summary>
public sealed class FlowTestRoot : BxContextRoot
{
    public static readonly MemorySave Save = new();

    protected override void PreInit()
    {
    }

    protected override void Setup(IBxContainer container)
    {
        var content = EngineRuntime.Current.FindModule<ContentDatabase>()!;
        container.Bind(content.GetAsset<BxScenesDatabase>("db_scenes"));
        container.Bind(content.GetAsset<LocationsDatabase>("db_locations"));
        container.Bind<IBxScenesService>(new BxScenesService());
        container.Bind<IBxEventsService>(new BxEventsService());
        container.Bind<IBxPoolsService>(new TemplatePools());
        container.Bind<ISaveService>(Save);
        container.Bind(new TechService());
        container.Bind(new LocationsService());
    }

    protected override void Init(IBxContainer container)
    {
    }
}

/// <summary>Stands for a battle system of the late list, which broadcasts after the frame's graph update.</summary>
public sealed class LateBroadcaster : SceneComponent
{
    public BxEvent? Pending;

    protected override void LateUpdate()
    {
        if (Pending is null) return;
        BxContextRoot.Container!.Resolve<IBxEventsService>()!.Broadcast(Pending);
        Pending = null;
    }
}

public sealed class ContextFlowTests : IDisposable
{
    public void Dispose() => BxDebug.SetDebug(true);

    [Fact]
    public void The_context_flow_loads_the_saved_locations_level_starts_it_and_waits_for_its_end()
    {
        // boot: content with its graphs, a save that holds location 1, and a context scene whose graph owner names the flow
        using var host = new HeadlessHost();
        var root = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(host.Runtime, GameContent.Load(root), root);
        FlowTestRoot.Save.Values.Clear();
        FlowTestRoot.Save.Values["Locations_Location"] = 1;
        // The second location's scene may not exist yet; a marker object stands for it.
        host.Scenes.RegisterBuilder("ShootingRange_2", scene => new SceneObject("Battle", scene));
        var context = host.Scenes.CreateScene("Context");
        new SceneObject("ContextRoot", context).AddComponent<FlowTestRoot>();
        var battleSystems = new SceneObject("Battle systems", context).AddComponent<LateBroadcaster>();
        var flow = new SceneObject("Flow", context);
        var owner = flow.AddComponent<StateMachineOwner>();
        owner.GraphName = "ContextFlow";
        owner.StartOnStart = false;
        flow.AddComponent<BxGraphOwnerView>();

        var seen = new List<string>();
        var events = BxContextRoot.Container!.Resolve<IBxEventsService>()!;
        BxCallback record = e => seen.Add($"{e} active={host.Scenes.ActiveScene?.Name}");
        events.AddListener(BxEvents.ShootingRange__Init, record);
        events.AddListener(BxEvents.ShootingRange__Start, record);

        // once the progress is loaded, the saved location's level loads, becomes active, is counted, set up and started
        Assert.True(host.RunUntil(() => seen.Count == 2, 20));
        Assert.Equal(new[] { "ShootingRange/Init active=ShootingRange_2", "ShootingRange/Start active=ShootingRange_2" }, seen);
        var scenes = BxContextRoot.Container.Resolve<IBxScenesService>()!;
        Assert.True(scenes.IsLoaded(BxScenes.Levels__ShootingRange_2));
        Assert.Equal(1, BxContextRoot.Container.Resolve<TechService>()!.LevelCount);
        Assert.Equal(1, FlowTestRoot.Save.Values["LevelCount"]);

        // the battle runs until it ends; the end comes from the late list, after the graph's update of that frame
        host.RunFrames(30);
        Assert.True(owner.IsRunning);
        battleSystems.Pending = BxEvents.ShootingRange__End;
        host.RunFrames(2);

        Assert.False(owner.IsRunning);
        Assert.True(owner.StateMachine!.LastResult);
    }
}
