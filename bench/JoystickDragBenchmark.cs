/*
 * Drags the joystick through the host's pointer calls instead of calling its view, then reads the
 * result from the InputService injected into that view. Setup presses the pointer once and does
 * not release it, so each DragFrame continues the same drag with one move and one step.
 */
using System.Numerics;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using BenchmarkDotNet.Attributes;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bench;

/// <summary>A frame in which the player drags the battle's joystick (the content template on a scaled canvas)
/// around a circle: pointer events, the joystick's maths and the holder. The drag itself should allocate nothing.</summary>
[MemoryDiagnoser]
public class JoystickDragBenchmark
{
    private HeadlessHost _host = null!;
    private InputService _input = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Engine.UI.Screen.SetSize(1080, 1920);
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost();
        _host.Runtime.SetModule<ICanvasDrawer>(new NullCanvasDrawer { ScreenSize = new Vector2(1080, 1920) });
        var content = _Client_.Scripts.GameContent.Load(_Client_.Scripts.GameContent.FindContentRoot());
        var scene = _host.Scenes.CreateScene("Bench");
        var canvas = new SceneObject("Battle Canvas", scene, rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        var joystick = content.Instantiate("Joystick", canvas.Transform);
        var container = new BxContainer();
        _input = new InputService();
        container.Bind<IInputService>(_input);
        container.Inject(joystick.GetComponent<FloatingJoystickView>()!);
        // Frames run before the press so the new canvas and joystick can start up first, and again
        // after it so the press is handled before the first measured move.
        _host.RunFrames(2);
        _host.PointerDown(new Vector2(540f, 700f));
        _host.RunFrames(2);
    }

    [Benchmark]
    public Vector2 DragFrame()
    {
        _frame++;
        // A step of 0.1 radian closes the circle in about 63 frames and moves the pointer some 12
        // units each time, so no frame is idle. The circle has radius 120 around the press point:
        // frame 1 lands near (659.4, 712.0).
        var angle = _frame * 0.1f;
        _host.MovePointer(new Vector2(540f + 120f * MathF.Cos(angle), 700f + 120f * MathF.Sin(angle)));
        _host.Step();
        return _input.Input;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
