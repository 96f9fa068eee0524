/*
 * Checks the debug helper: which calls reach the engine log, how messages are formatted, when the
 * state event is raised, and which lines the drawing methods produce. One static flag gates both
 * logging and drawing; the fixture turns it on before each test. Log output is read through a
 * capture, and drawn lines through a LineSink callback that a test installs.
 */
using System.Numerics;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Framework.Tests.Core;

public class DebugLogTests : IDisposable
{
    private readonly FrameworkStatics _statics = new(debug: true);
    private readonly LogCapture _log = new();

    /// <summary>
    /// Undoes the set-up in reverse order. LineSink is static, so without the reset a later test
    /// would still draw into this test's list.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _statics.Dispose();
        BxDebug.LineSink = null;
    }

    [Fact]
    public void Levels_reach_the_engine_log_while_on_and_nothing_does_while_off()
    {
        var context = new SceneObject("ctx", null);
        BxDebug.Log("info");
        BxDebug.LogWarning("warn", context);
        BxDebug.LogError(context, "error {0}", 1);
        BxDebug.LogException(new InvalidOperationException("x"));
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Exception }, _log.Entries.Select(e => e.Level));
        Assert.Same(context, _log.Entries[1].Context);
        Assert.Equal("error 1", _log.Entries[2].Message);

        BxDebug.SetDebug(false);
        BxDebug.Log("info");
        BxDebug.LogWarning("warn");
        BxDebug.LogError("error");
        BxDebug.LogError("error {0}", 2);
        BxDebug.LogException(new InvalidOperationException("y"), context);
        BxDebug.Clear();
        // The same four entries as before the switch; Clear adds none either.
        Assert.Equal(4, _log.Entries.Count);
    }

    [Fact]
    public void Format_form_without_arguments_keeps_the_braces()
    {
        BxDebug.Log("a {0} b");
        // An empty argument array must skip formatting, because string.Format would throw on {0}
        // with nothing to fill it.
        BxDebug.Log("a {0} b", Array.Empty<object>());
        BxDebug.Log("a {0} b", 7);
        // The cast selects the overload taking an object; a null is logged as the text "Null".
        BxDebug.Log((object)null!);
        Assert.Equal(new[] { "a {0} b", "a {0} b", "a 7 b", "Null" }, _log.Messages);
    }

    [Fact]
    public void SetDebug_raises_its_event_with_every_value_given_and_never_without_one()
    {
        var seen = new List<bool>();
        // A named local function, so that the same handler can be removed again in the finally
        // block; the event is static and would otherwise keep calling it.
        void OnSet(bool value) => seen.Add(value);
        BxDebug.OnDebugStateSet += OnSet;
        try
        {
            BxDebug.SetDebug();
            Assert.True(BxDebug.IsDebug);
            BxDebug.SetDebug(false);
            BxDebug.SetDebug(false);
            Assert.False(BxDebug.IsDebug);
        }
        finally
        {
            BxDebug.OnDebugStateSet -= OnSet;
        }
        // Three calls give two entries: the one without a value raises nothing, and repeating
        // false raises the event again although the state did not change.
        Assert.Equal(new[] { false, false }, seen);
    }

    [Fact]
    public void Box_mirrors_its_front_face_through_the_centre()
    {
        var origin = new Vector3(10, 20, 30);
        var box = new BxDebug.Box(origin, new Vector3(1, 2, 3));
        // Each back corner is the negated opposite front corner, relative to the origin: front
        // bottom right (1, -2, -3) gives back top left (-1, 2, 3).
        Assert.Equal(origin + new Vector3(-1, 2, 3), box.backTopLeft);
        Assert.Equal(origin + new Vector3(-1, 2, -3), box.frontTopLeft);
        Assert.Equal(origin + new Vector3(1, -2, 3), box.backBottomRight);

        // A half turn about Y flips the signs of X and Z, so front top left goes from (-1, 2, -3)
        // to (1, 2, 3). Sine and cosine of a float pi are not exact, hence the tolerance.
        var turned = new BxDebug.Box(Vector3.Zero, new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        AssertClose(new Vector3(1, 2, 3), turned.frontTopLeft);
        AssertClose(new Vector3(-1, -2, -3), turned.localBackBottomRight);
    }

    [Fact]
    public void Drawing_a_box_makes_twelve_lines_and_nothing_while_off()
    {
        var lines = new List<(Vector3, Vector3)>();
        BxDebug.LineSink = (a, b, _) => lines.Add((a, b));
        BxDebug.DrawBox(Vector3.Zero, Vector3.One, Quaternion.Identity, Color.Red);
        Assert.Equal(12, lines.Count);
        lines.Clear();
        BxDebug.DrawBoxCastBox(Vector3.Zero, Vector3.One, Quaternion.Identity, Vector3.UnitX * 5, 2, Color.Red);
        // Two boxes of twelve edges, at the start and end of the cast, plus eight lines joining
        // their corners.
        Assert.Equal(8 + 24, lines.Count);
        Assert.Equal((new Vector3(-1, -1, 1), new Vector3(1, -1, 1)), lines[0]);

        lines.Clear();
        BxDebug.DrawCross3D(Vector3.Zero, 4);
        Assert.Equal(6, lines.Count);
        // The size is the full extent: 4 reaches 2 from the centre.
        Assert.Equal(new Vector3(0, 0, 2), lines[0].Item2);

        lines.Clear();
        BxDebug.SetDebug(false);
        BxDebug.DrawLine(Vector3.Zero, Vector3.One);
        Assert.Empty(lines);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
