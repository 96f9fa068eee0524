using System.Runtime.CompilerServices;
using Engine.Loop;

namespace Engine.Content;

/// <summary>An authored reference, by name, to a configuration asset or a template, loaded on demand.
/// In content it is written as the name, or as {"asset": name} / {"template": name}.</summary>
public abstract class AssetReference
{
    private protected AssetReference(string name, ContentDatabase? database)
    {
        Name = name;
        Database = database;
    }

    public string Name { get; internal set; }

    /// <summary>The database that resolves the name; when null the runtime's ContentDatabase module is used.</summary>
    public ContentDatabase? Database { get; internal set; }

    public bool IsSet => !string.IsNullOrEmpty(Name);

    /// <summary>What the name resolves to: an Asset subclass, SceneObject (a template root) or a component type on one.</summary>
    public abstract Type TargetType { get; }

    public override string ToString() => IsSet ? Name : "(none)";
}

/// <summary>A reference to a <typeparamref name="T"/>; <see cref="LoadAsync"/> completes on a later frame.</summary>
public sealed class AssetReference<T> : AssetReference where T : class
{
    private AssetOperation<T>? _load;

    public AssetReference() : base("", null)
    {
    }

    public AssetReference(string name, ContentDatabase? database = null) : base(name, database)
    {
    }

    public override Type TargetType => typeof(T);

    /// <summary>True once a load has finished (successfully or not).</summary>
    public bool IsDone => _load?.IsDone ?? false;

    /// <summary>The loaded value, or null while not loaded.</summary>
    public T? Result => _load?.Result;

    /// <summary>Starts loading, or returns the load already started. A failed load may be retried.</summary>
    public AssetOperation<T> LoadAsync()
    {
        if (_load is not null && _load.Error is null) return _load;
        var db = Database ?? EngineRuntime.Current.FindModule<ContentDatabase>()
            ?? throw new InvalidOperationException($"No content database to load '{Name}' from; set one on the runtime with SetModule");
        var op = _load = new AssetOperation<T>(Name);
        var wait = Wait.NextFrame();
        wait.UnsafeOnCompleted(() =>
        {
            try
            {
                wait.GetResult();
                op.Finish(db.Resolve<T>(Name, out var error), error);
            }
            catch (OperationCanceledException)
            {
                op.Finish(null, $"loading '{Name}' was cancelled");
            }
        });
        return op;
    }
}

/// <summary>A load in progress; await it, poll <see cref="IsDone"/>, or listen to <see cref="Completed"/>.</summary>
public sealed class AssetOperation<T> : ICriticalNotifyCompletion where T : class
{
    private Action? _continuations;
    private Action<AssetOperation<T>>? _completed;

    internal AssetOperation(string name) => Name = name;

    public string Name { get; }
    public bool IsDone { get; private set; }
    public T? Result { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AssetOperation<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public AssetOperation<T> GetAwaiter() => this;
    public bool IsCompleted => IsDone;

    public T GetResult() => Error is null && Result is not null ? Result : throw new InvalidOperationException(Error ?? $"'{Name}' is not loaded yet");

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
    {
        if (IsDone) continuation();
        else _continuations += continuation;
    }

    public Task<T> AsTask()
    {
        var tcs = new TaskCompletionSource<T>();
        Completed += op =>
        {
            if (op.Error is null) tcs.TrySetResult(op.Result!);
            else tcs.TrySetException(new InvalidOperationException(op.Error));
        };
        return tcs.Task;
    }

    internal void Finish(T? result, string? error)
    {
        if (IsDone) return;
        Result = result;
        Error = result is null ? error ?? $"'{Name}' was not found" : null;
        IsDone = true;
        var c = _continuations;
        var h = _completed;
        _continuations = null;
        _completed = null;
        h?.Invoke(this);
        c?.Invoke();
    }
}
