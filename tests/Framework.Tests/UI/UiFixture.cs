using System.Reflection;
using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace Framework.Tests.UI;

/// <summary>Identifiers as a generated table would hold them.</summary>
public static class TestUi
{
    public static readonly BxScreen Popups__Win = new("5c2e0000-0000-0000-0000-000000000001", "Popups/Win");
    public static readonly BxScreen Popups__Pause = new("5c2e0000-0000-0000-0000-000000000002", "Popups/Pause");
    public static readonly BxScreen Screens__Hub = new("5c2e0000-0000-0000-0000-000000000003", "Screens/Hub");
    // In the table, but no view registers it.
    public static readonly BxScreen Popups__Unregistered = new("5c2e0000-0000-0000-0000-000000000004", "Popups/Unregistered");
    public static readonly BxButton Popups__Win__Hub = new("5c2e0000-0000-0000-0000-000000000011", "Popups/Win/Hub");
    public static readonly BxButton Popups__Win__NextLevel = new("5c2e0000-0000-0000-0000-000000000012", "Popups/Win/NextLevel");
    public static readonly BxToggle Popups__Pause__Music = new("5c2e0000-0000-0000-0000-000000000021", "Popups/Pause/Music");
}

/// <summary>
/// A running engine with one scene, a container holding a UI service and published as the root's container,
/// and a record of every event the service raises ("show Popups/Win", "shown Popups/Win", "click Popups/Win/Hub").
/// </summary>
public sealed class UiFixture : IDisposable
{
    private readonly FrameworkStatics _statics = new();

    public UiFixture(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime);
        Scene = Host.Scenes.CreateScene("Context");
        Service = new BxUIService();
        Container = new BxContainer();
        Container.Bind<IBxUIService>(Service);
        BxContextRoot.SetContainer(Container);
        Service.OnShowScreen += s => Events.Add("show " + s);
        Service.OnCloseScreen += s => Events.Add("close " + s);
        Service.OnScreenShown += s => Events.Add("shown " + s);
        Service.OnScreenClosed += s => Events.Add("closed " + s);
        Service.OnButtonClick += b => Events.Add("click " + b);
        Service.OnToggleClick += (t, v) => Events.Add($"toggle {t} {v}");
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public BxUIService Service { get; }
    public BxContainer Container { get; }
    public List<string> Events { get; } = new();

    /// <summary>A screen object (canvas, canvas group, ray caster unless left out) carrying a view of type T for the screen,
    /// injected as run-time objects are.</summary>
    public T AddScreen<T>(BxScreen screen, bool canvasGroup = true, bool inject = true, Action<T>? before = null) where T : BxScreenView, new()
    {
        var obj = new SceneObject(screen._Name, Scene, rectTransform: true);
        obj.AddComponent<Canvas>();
        if (canvasGroup) obj.AddComponent<CanvasGroup>();
        obj.AddComponent<GraphicRaycaster>();
        var view = obj.AddComponent<T>();
        SetField(view, "_screen", screen);
        before?.Invoke(view);
        if (inject) Container.Inject(view);
        return view;
    }

    /// <summary>A button object under the parent (or at the root) with a button view of type T for the identifier.</summary>
    public T AddButton<T>(BxButton button, SceneObject? parent = null, bool inject = true) where T : ButtonView, new()
    {
        var obj = new SceneObject(button._Name, Scene, rectTransform: true);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        var view = obj.AddComponent<T>();
        view.button = button;
        if (inject) Container.Inject(view);
        return view;
    }

    public T AddToggle<T>(BxToggle toggle) where T : ToggleView, new()
    {
        var obj = new SceneObject(toggle._Name, Scene, rectTransform: true);
        obj.AddComponent<Toggle>();
        var view = obj.AddComponent<T>();
        view.toggle = toggle;
        Container.Inject(view);
        return view;
    }

    public BxScreenState State(BxScreen screen) => Service.GetScreenState(screen);

    public static void SetField(object target, string name, object? value)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is null) continue;
            field.SetValue(target, value);
            return;
        }
        throw new MissingFieldException(target.GetType().Name, name);
    }

    public void Dispose()
    {
        Host.Dispose();
        _statics.Dispose();
    }
}
