using System.Numerics;
using Engine.Loop;

namespace Engine.Scenes;

/// <summary>A node of a scene: a transform, ordered components and children.</summary>
public sealed class SceneObject
{
    private readonly List<SceneComponent> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene? _scene;
    private Transform _transform;

    /// <summary>Creates an object at the root of the active scene (or detached when no scene is running).</summary>
    public SceneObject(string name = "Object") : this(name, EngineRuntime.CurrentOrNull?.Scenes.ActiveScene)
    {
    }

    /// <summary>Creates an object at the root of <paramref name="scene"/>; null leaves it detached until parented.</summary>
    public SceneObject(string name, Scene? scene, bool rectTransform = false)
    {
        Name = name;
        InstanceId = EngineRuntime.NextInstanceId();
        _transform = rectTransform ? CreateRectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        _transform.Awoken = true;
        if (scene is not null)
        {
            _scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    private static Func<Transform>? _uiRectTransformFactory;
    private static readonly AsyncLocal<Func<Transform>?> ReplacedRectTransformFactory = new();

    /// <summary>Factory for the rect transform: the UI layer's, or one a test sets for the work it runs.</summary>
    public static Func<Transform>? RectTransformFactory
    {
        get => ReplacedRectTransformFactory.Value ?? _uiRectTransformFactory;
        set => ReplacedRectTransformFactory.Value = value;
    }

    /// <summary>Registers the UI layer's rect transform, once for the process.</summary>
    internal static void RegisterRectTransform(Func<Transform> factory) =>
        Interlocked.CompareExchange(ref _uiRectTransformFactory, factory, null);

    private static Transform CreateRectTransform() =>
        RectTransformFactory?.Invoke() ?? throw new InvalidOperationException("No rect transform type registered");

    public string Name { get; set; }

    /// <summary>Unique for the process and never reused.</summary>
    public int InstanceId { get; }

    public Transform Transform => _transform;
    public Scene? Scene => _scene;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>Set on a whole tree as its destruction starts, before any of its hooks run.</summary>
    internal bool IsDying { get; set; }

    /// <summary>Objects in a scene that is loaded run their hooks; others are being built or are templates.</summary>
    internal bool IsLive => _scene is { IsLive: true } && !IsDestroyed;

    public IReadOnlyList<SceneComponent> Components => _components;

    /// <summary>Changes whenever a component is added, replaced or removed, so caches of components can tell they are stale.</summary>
    internal int ComponentVersion { get; private set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyChanged(was);
    }

    /// <summary>Recomputes active-in-hierarchy below this object and fires enable and disable hooks.</summary>
    internal void OnHierarchyChanged(bool wasActive)
    {
        var parent = _transform.Parent;
        var now = _activeSelf && !IsDestroyed && (parent is null ? _scene is not null : parent.SceneObject._activeInHierarchy);
        if (now == wasActive && now == _activeInHierarchy) return;
        var runtime = EngineRuntime.CurrentOrNull;
        if (now) SetActiveTree(this, true, runtime);
        else SetActiveTree(this, false, runtime);
    }

    // Hooks may switch other objects on or off while a tree is being switched, so scratch lists nest.
    [ThreadStatic] private static Stack<List<SceneObject>>? _scratchLists;

    private static void SetActiveTree(SceneObject root, bool active, EngineRuntime? runtime)
    {
        var scratch = _scratchLists ??= new Stack<List<SceneObject>>();
        var collect = scratch.Count > 0 ? scratch.Pop() : new List<SceneObject>();
        try
        {
            Collect(root, collect, active);
            foreach (var o in collect) o._activeInHierarchy = active;
            if (runtime is null) return;
            foreach (var o in collect)
            {
                if (!o.IsLive) continue;
                // A hook may have switched part of the tree back the other way; that part is settled already.
                if (o._activeInHierarchy != active) continue;
                if (active) runtime.Lifecycle.ActivateObject(o);
                else runtime.Lifecycle.DeactivateObject(o);
            }
        }
        finally
        {
            collect.Clear();
            scratch.Push(collect);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into, bool activating)
    {
        // Activation only reaches children that are themselves active; deactivation reaches active ones.
        if (activating ? !o._activeSelf : !o._activeInHierarchy) return;
        into.Add(o);
        var children = o._transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into, activating);
    }

    internal void MoveToScene(Scene? scene, bool asRoot)
    {
        SetSceneRecursive(this, scene);
        if (asRoot) scene?.AddRoot(this);
    }

    private static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o._scene = scene;
        var children = o._transform;
        for (var i = 0; i < children.ChildCount; i++) SetSceneRecursive(children.GetChild(i).SceneObject, scene);
    }

    internal void ReplaceTransform(Transform replacement)
    {
        replacement.Attach(this);
        replacement.AdoptFrom(_transform);
        replacement.Awoken = true;
        _components[0] = replacement;
        _transform = replacement;
        ComponentVersion++;
    }

    // ---- components ----

    public T AddComponent<T>() where T : SceneComponent, new() => (T)AddComponent(new T());

    public SceneComponent AddComponent(Type type)
    {
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete scene component", nameof(type));
        return AddComponent((SceneComponent)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds an already constructed component; its hooks start as for any added component.</summary>
    public SceneComponent AddComponent(SceneComponent component)
    {
        if (component is Transform t)
        {
            ReplaceTransform(t);
            return t;
        }
        component.Attach(this);
        _components.Add(component);
        ComponentVersion++;
        if (IsLive && _activeInHierarchy) EngineRuntime.Current.Lifecycle.ActivateComponent(component);
        return component;
    }

    internal void RemoveComponent(SceneComponent component)
    {
        if (_components.Remove(component)) ComponentVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public SceneComponent? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < _transform.ChildCount; i++)
        {
            var o = _transform.GetChild(i).SceneObject;
            if (!includeInactive && !o._activeSelf) continue;
            var found = o.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Components of this object and its descendants, in hierarchy order (self, then children depth first).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(into);
        for (var i = 0; i < _transform.ChildCount; i++) _transform.GetChild(i).SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy && o._scene is not null) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object and its descendants in hierarchy order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _transform.Children)
            foreach (var d in c.SceneObject.SelfAndDescendants())
                yield return d;
    }

    // ---- creation and destruction ----

    /// <summary>Marks an object for destruction at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.Lifecycle.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public static void Destroy(SceneComponent? component, float delay = 0f)
    {
        if (component is null || component.Destroyed) return;
        if (component is Transform) throw new InvalidOperationException("A transform cannot be destroyed; destroy its object");
        EngineRuntime.Current.Lifecycle.QueueDestroy(component, delay);
    }

    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        EngineRuntime.Current.Lifecycle.DestroyNow(obj);
    }

    /// <summary>Copies <paramref name="original"/> and its descendants; references inside it point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Instantiate(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(original, parent, position, rotation);

    private static SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var copy = ObjectCloner.Clone(original);
        if (!original._activeSelf) copy._activeSelf = false;
        // The pose is set while the copy is still detached, so its creation hooks already see it.
        var t = copy._transform;
        if (position is not null) t.LocalPosition = parent is null ? position.Value : parent.InverseTransformPoint(position.Value);
        if (rotation is not null) t.LocalRotation = parent is null ? rotation.Value : Quaternion.Inverse(parent.Rotation) * rotation.Value;
        if (parent is not null) t.SetParent(parent, false);
        var scene = parent?.SceneObject.Scene ?? EngineRuntime.Current.Scenes.ActiveScene
            ?? throw new InvalidOperationException("No scene is loaded to instantiate into");
        if (parent is null) copy.PlaceInScene(scene);
        else copy.OnHierarchyChanged(false);
        return copy;
    }

    /// <summary>Puts a detached root object into a scene and runs its hooks.</summary>
    public void PlaceInScene(Scene scene)
    {
        if (_transform.Parent is not null) throw new InvalidOperationException($"'{Name}' has a parent");
        var was = _activeInHierarchy;
        _scene?.RemoveRoot(this);
        MoveToScene(scene, asRoot: true);
        OnHierarchyChanged(was && _scene is not null);
    }

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    internal void MarkInactiveRaw() => _activeInHierarchy = false;

    internal void MarkActiveRaw(bool value) => _activeInHierarchy = value;

    public override string ToString() => Name;
}
