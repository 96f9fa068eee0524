/*
 * Gathers the default world's camera entities and the transform pool in PostInit, then each frame
 * turns its own transform towards the camera position found there. Cameras without a TransformRef,
 * or with a null instance in it, are skipped; if none is left, the label keeps its last rotation.
 */
using _Client_.Scripts.ECS.Components;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.Views.Hub;

/// <summary>Turns a world-space label to face the camera every frame (with several cameras, the last one).</summary>
public sealed class LookAtCameraView : BxView
{
    [BxInject] private IBxWorldsService _worldsService = null!;

    private EntityFilter? _cameraFilter;
    private ComponentPool<TransformRef>? _transformPool;
    private bool _isInit;

    protected override void PostInit()
    {
        base.PostInit();
        var world = _worldsService.Default;
        _cameraFilter = world.Filter<CameraComponent>().End();
        _transformPool = world.GetPool<TransformRef>();
        _isInit = true;
    }

    protected override void Update()
    {
        if (!_isInit) return;
        foreach (var entity in _cameraFilter!)
            if (_transformPool!.Has(entity) && _transformPool.Get(entity).instance is { } camera)
                Transform.LookAt(camera.Position);
    }
}
