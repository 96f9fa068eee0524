using _Client_.Scripts;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Graphs.Runtime;
using Brivex.Scenes.Runtime;
using Engine.Content;
using Engine.Graphs;
using Engine.Loop;
using Engine.Scenes;

namespace Game.Tests.Flow;

/// <summary>A composition root with just what the flow graph's tasks use.</summary>
public sealed class FlowTestRoot : BxContextRoot
{
    protected override void PreInit()
    {
    }

    protected override void Setup(IBxContainer container)
    {
        var content = EngineRuntime.Current.FindModule<ContentDatabase>()!;
        container.Bind(content.GetAsset<BxScenesDatabase>("db_scenes"));
        container.Bind<IBxScenesService>(new BxScenesService());
        container.Bind<IBxEventsService>(new BxEventsService());
    }

    protected override void Init(IBxContainer container)
    {
    }
}

/// <summary>Stands for a battle system that broadcasts from the frame calls.</summary>
public sealed class Broadcaster : SceneComponent
{
    public BxEvent? Pending;

    protected override void Update()
    {
        if (Pending is null) return;
        BxContextRoot.Container!.Resolve<IBxEventsService>()!.Broadcast(Pending);
        Pending = null;
    }
}

public class ContextFlowTests
{
    [Fact]
    public void The_context_flow_loads_the_level_starts_it_and_waits_for_its_end()
    {
        // boot: content with its graphs, and a context scene whose graph owner names the flow
        using var host = new HeadlessHost();
        var root = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(host.Runtime, GameContent.Load(root), root);
        // The level's content scene may not exist yet; a marker object stands for it.
        host.Scenes.RegisterBuilder("ShootingRange_1", scene => new SceneObject("Battle", scene));
        var context = host.Scenes.CreateScene("Context");
        new SceneObject("ContextRoot", context).AddComponent<FlowTestRoot>();
        // Created before the flow, so its frame call broadcasts before the flow's graph update: a condition's
        // received flag ends with the frame, and a broadcast after the graph has updated would be lost.
        var broadcaster = new SceneObject("Battle systems", context).AddComponent<Broadcaster>();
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

        // the level loads, becomes active, then is set up and started
        Assert.True(host.RunUntil(() => seen.Count == 2, 10));
        Assert.Equal(new[] { "ShootingRange/Init active=ShootingRange_1", "ShootingRange/Start active=ShootingRange_1" }, seen);
        var scenes = BxContextRoot.Container.Resolve<IBxScenesService>()!;
        Assert.True(scenes.IsLoaded(BxScenes.Levels__ShootingRange_1));

        // the battle runs until it ends
        host.RunFrames(30);
        Assert.True(owner.IsRunning);
        broadcaster.Pending = BxEvents.ShootingRange__End;
        host.RunFrames(2);

        Assert.False(owner.IsRunning);
        Assert.True(owner.StateMachine!.LastResult);
    }
}
