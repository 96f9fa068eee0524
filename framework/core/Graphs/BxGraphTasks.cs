using Brivex.Core.Runtime;
using Engine.Graphs;

namespace Brivex.Graphs.Runtime;

/// <summary>
/// Base of the framework's and the game's graph actions. When the graph initialises the task, the task
/// injects itself, so the container runs its marked <see cref="Init"/> once, where it resolves its services.
/// </summary>
public abstract class BxActionTask : GraphActionTask, IBxInjectable
{
    protected override string? OnInit() => BxGraphTaskInjection.Inject(this) ?? base.OnInit();

    [BxInject]
    protected abstract void Init(IBxContainer container);
}

/// <summary>Base of graph conditions; injected like <see cref="BxActionTask"/>.</summary>
public abstract class BxConditionTask : GraphConditionTask, IBxInjectable
{
    protected override string? OnInit() => BxGraphTaskInjection.Inject(this) ?? base.OnInit();

    [BxInject]
    protected abstract void Init(IBxContainer container);
}

/// <summary>An action whose agent is a <typeparamref name="TAgent"/>; injected like <see cref="BxActionTask"/>.</summary>
public abstract class BxActionTask<TAgent> : GraphActionTask<TAgent>, IBxInjectable where TAgent : class
{
    protected override string? OnInit() => BxGraphTaskInjection.Inject(this) ?? base.OnInit();

    [BxInject]
    protected abstract void Init(IBxContainer container);
}

/// <summary>A condition whose agent is a <typeparamref name="TAgent"/>; injected like <see cref="BxActionTask"/>.</summary>
public abstract class BxConditionTask<TAgent> : GraphConditionTask<TAgent>, IBxInjectable where TAgent : class
{
    protected override string? OnInit() => BxGraphTaskInjection.Inject(this) ?? base.OnInit();

    [BxInject]
    protected abstract void Init(IBxContainer container);
}

/// <summary>Where a task appears in a graph editor's menus.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BxGraphTaskAttribute(string category, string name) : Attribute
{
    public string Category { get; } = category;
    public string Name { get; } = name;
}

internal static class BxGraphTaskInjection
{
    /// <summary>Injects the task from the published container; an error text when there is none yet.</summary>
    public static string? Inject(GraphTask task)
    {
        var container = BxContextRoot.Container;
        if (container is null) return "the dependency container does not exist yet";
        container.Inject(task);
        return null;
    }
}
