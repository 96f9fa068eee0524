/*
 * Times a host frame over a canvas holding a vertical list of rows, with the pointer at a new
 * place each time. Setup fixes the screen size, installs a drawer that needs no window, builds the
 * rows through Child and runs three frames, so the first layout is not measured. Frame advances
 * _frame, derives the pointer position from it and steps the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bench;

/// <summary>One frame of a screen-sized UI: layout of a list of rows (icon, label, button) that may run
/// past the screen, pointer events with the pointer moving over it, and drawing to the headless drawer.</summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    /// <summary>
    /// Rows take 80 units plus 4 between them: 20 rows need 1676 and fit a height of 1920, while
    /// 200 need 16796 and run far past it.
    /// </summary>
    [Params(20, 200)]
    public int Rows;

    private HeadlessHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        // Must agree with the ScreenSize given to the drawer below.
        Engine.UI.Screen.SetSize(1080, 1920);
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost();
        _host.Runtime.SetModule<ICanvasDrawer>(new NullCanvasDrawer { ScreenSize = new Vector2(1080, 1920) });
        var scene = _host.Scenes.CreateScene("Bench");
        var root = new SceneObject("Canvas", scene, rectTransform: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var list = Child("List", root.Transform);
        list.SetShape(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4f;
        // Keeps rows at their own height; otherwise a short list would stretch them over the spare
        // space.
        group.ChildForceExpandHeight = false;
        for (var i = 0; i < Rows; i++)
        {
            var row = Child($"Row{i}", list);
            var element = row.SceneObject.AddComponent<LayoutElement>();
            // Equal minimum and preferred heights leave the layout no room to squeeze rows when
            // the list is too long.
            element.MinHeight = element.PreferredHeight = 80f;
            var bg = row.SceneObject.AddComponent<Image>();
            bg.Sprite = "rounded";
            var icon = Child("Icon", row);
            icon.SetShape(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(8f, 0f));
            icon.SceneObject.AddComponent<Image>().Sprite = "coin";
            var label = Child("Label", row);
            label.SetShape(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-300f, 0f), Vector2.Zero);
            var text = label.SceneObject.AddComponent<Text>();
            text.Content = $"Row number {i} with some words";
            text.Alignment = TextAnchor.MiddleLeft;
            var button = Child("Button", row);
            button.SetShape(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(200f, 64f), new Vector2(-8f, 0f));
            button.SceneObject.AddComponent<Image>().Sprite = "button";
            button.SceneObject.AddComponent<Button>();
        }
        _host.RunFrames(3);
    }

    private static RectTransform Child(string name, Transform parent)
    {
        var o = new SceneObject(name, null, rectTransform: true);
        // Keeps the local values instead of the world position, so the parent does not distort the
        // shape set afterwards. The cast below relies on rectTransform: true.
        o.Transform.SetParent(parent, worldPositionStays: false);
        return (RectTransform)o.Transform;
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        // X runs over 540 to 739 and Y over 900 to 1199. The two wrap at different lengths, so the
        // path repeats only after 600 frames.
        _host.MovePointer(new Vector2(540f + _frame % 200, 900f + _frame % 300));
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
