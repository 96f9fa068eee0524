/*
 * Shows the progress of one production zone on a slider. PostInit resolves the zone through
 * GeneratorEntity.TryFind and sets the slider's range, and Update then copies the zone's timer
 * into the slider and the canvas group's alpha each frame. Until the lookup has succeeded, Update
 * leaves both alone.
 */
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.Hub;

/// <summary>A bar above a production zone that fills over one production and hides while the zone waits.</summary>
public sealed class GeneratorBarView : BxView
{
    [BxInject] private IBxWorldsService _worldsService = null!;

    [Authored] public BxEntity? generator;
    [Authored] public Slider? slider;
    [Authored] public CanvasGroup? canvasGroup;

    private ComponentPool<GeneratorZone>? _generatorPool;
    private int _generatorEntity;
    private bool _isInit;

    protected override void PostInit()
    {
        base.PostInit();
        if (!GeneratorEntity.TryFind(_worldsService, generator, out _generatorPool, out _generatorEntity)) return;
        // Must follow a successful TryFind, because InitGenerator reads the pool and the entity
        // without checking them.
        InitGenerator();
        _isInit = true;
    }

    public void InitGenerator()
    {
        ref var zone = ref _generatorPool!.Get(_generatorEntity);
        if (slider is not null)
        {
            slider.MaxValue = zone.craftTime;
            slider.Value = 0f;
        }
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
    }

    protected override void Update()
    {
        if (!_isInit || !_generatorPool!.Has(_generatorEntity)) return;
        ref var zone = ref _generatorPool.Get(_generatorEntity);
        var running = zone.timer > 0f;
        // The timer is read as the time left, so the bar shows what has passed: with craftTime 10
        // and timer 4 the value is 6.
        if (slider is not null) slider.Value = running ? zone.craftTime - zone.timer : 0f;
        if (canvasGroup is not null) canvasGroup.Alpha = running ? 1f : 0f;
    }
}

/// <summary>Finding a production zone's entity for the views that follow it.</summary>
internal static class GeneratorEntity
{
    /// <summary>
    /// Callers may use pool and entity only when this returns true. A missing generator or one
    /// whose packed entity no longer unpacks logs an error and leaves pool null.
    /// </summary>
    public static bool TryFind(IBxWorldsService worlds, BxEntity? generator, out ComponentPool<GeneratorZone>? pool, out int entity)
    {
        pool = null;
        entity = -1;
        var world = worlds.Default;
        if (generator is null || !generator.EcsPackedEntity.Unpack(world, out entity))
        {
            Log.Error("Unpack failed");
            return false;
        }
        pool = world.GetPool<GeneratorZone>();
        return true;
    }
}
