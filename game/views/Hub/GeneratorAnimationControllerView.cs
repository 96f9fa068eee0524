using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Animation;
using Engine.Ecs;
using Engine.Scenes;

namespace _Client_.Scripts.Views.Hub;

/// <summary>Plays "Run" on a production zone's model while it produces, "Idle" while it waits.</summary>
public sealed class GeneratorAnimationControllerView : BxView
{
    private static readonly int RunTrigger = Animator.StringToHash("Run");
    private static readonly int IdleTrigger = Animator.StringToHash("Idle");

    [BxInject] private IBxWorldsService _worldsService = null!;

    [Authored] public BxEntity? generator;
    [Authored] public Animator? animator;

    private ComponentPool<GeneratorZone>? _generatorPool;
    private int _generatorEntity;
    private bool _isInit;

    protected override void PostInit()
    {
        base.PostInit();
        _isInit = GeneratorEntity.TryFind(_worldsService, generator, out _generatorPool, out _generatorEntity);
    }

    protected override void Update()
    {
        if (!_isInit || animator is null || !_generatorPool!.Has(_generatorEntity)) return;
        var running = _generatorPool.Get(_generatorEntity).timer > 0f;
        // The trigger of the other state is cleared, so one left pending cannot switch the model back at once.
        animator.ResetTrigger(running ? IdleTrigger : RunTrigger);
        animator.SetTrigger(running ? RunTrigger : IdleTrigger);
    }
}
