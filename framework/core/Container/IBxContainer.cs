using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>The dependency container as services, systems, views and graph tasks see it.</summary>
public interface IBxContainer
{
    /// <summary>Injects every bound object in bind order.</summary>
    void Inject();

    /// <summary>Injects every injectable component of the object and its descendants, in hierarchy order.</summary>
    void Inject(SceneObject gameObject, bool includeInactive);

    /// <summary>Sets the object's marked fields, then properties, then calls its marked methods.</summary>
    void Inject(object targetObject);

    T? Resolve<T>() where T : class;

    /// <summary>The object bound under <paramref name="type"/>, else the first binding whose key fits it, else null.</summary>
    object? Resolve(Type type);

    /// <summary>A new array of every bound object in bind order; the first is the container itself.</summary>
    object[] Bindings { get; }

    /// <summary>Binds under the object's run-time class.</summary>
    void Bind(object obj);

    /// <summary>Binds under the declared type <typeparamref name="T"/>.</summary>
    void Bind<T>(T obj);

    void Update();
    void FixedUpdate();
    void LateUpdate();
    void Pause(bool state);
}
