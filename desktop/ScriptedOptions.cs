using System.Globalization;
using System.Numerics;
using Engine.Input;

namespace Desktop;

/// <summary>A key held from one frame to another (both included), for scripts and windowed tests: <c>--key NAME,FROM,TO</c>.</summary>
public readonly record struct ScriptedKey(Key Key, int From, int To)
{
    /// <summary>Reads "Right,30,90"; false with a message for anything else.</summary>
    public static bool TryParse(string text, out ScriptedKey key, out string? error)
    {
        key = default;
        error = null;
        var parts = text.Split(',');
        if (parts.Length == 3
            && Enum.TryParse<Key>(parts[0].Trim(), ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k)
            && !int.TryParse(parts[0], out _)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var from) && from >= 1
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var to) && to >= from)
        {
            key = new ScriptedKey(k, from, to);
            return true;
        }
        var names = string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.None)));
        error = $"--key wants KEY,FROM,TO (a key of {names}; frames of at least 1, FROM <= TO), not '{text}'";
        return false;
    }

    /// <summary>Plays the hold into a script: down in FROM, up after TO.</summary>
    public void Schedule(Engine.Loop.ScriptedInput script)
    {
        script.KeyDownAt(Key, From);
        script.KeyUpAt(Key, To + 1);
    }
}

/// <summary>
/// A scripted drag for scripts and windowed tests (<c>--drag X1,Y1,X2,Y2,FROM,TO</c>): the pointer goes down at the
/// first screen pixel (origin bottom left) in frame FROM, moves in a straight line to the second by frame TO while
/// held, and is released in the frame after.
/// </summary>
public readonly record struct ScriptedDrag(Vector2 Start, Vector2 End, int From, int To)
{
    public static bool TryParse(string text, out ScriptedDrag drag, out string? error)
    {
        drag = default;
        error = null;
        var parts = text.Split(',');
        var numbers = new float[4];
        var ok = parts.Length == 6;
        for (var i = 0; ok && i < 4; i++)
            ok = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) && float.IsFinite(numbers[i]);
        if (ok
            && int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var from) && from >= 1
            && int.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out var to) && to > from)
        {
            drag = new ScriptedDrag(new Vector2(numbers[0], numbers[1]), new Vector2(numbers[2], numbers[3]), from, to);
            return true;
        }
        error = $"--drag wants X1,Y1,X2,Y2,FROM,TO (pixels, origin bottom left; frames of at least 1, FROM < TO), not '{text}'";
        return false;
    }

    /// <summary>Plays the drag into a script: down at the start in FROM, along the line while held, released in TO + 1.</summary>
    public void Schedule(Engine.Loop.ScriptedInput script)
    {
        for (var frame = From; frame <= To; frame++)
        {
            var at = Vector2.Lerp(Start, End, (frame - From) / (float)(To - From));
            script.At(frame, frame == From ? () => script.PointerDown(at) : () => script.MovePointer(at));
        }
        script.At(To + 1, script.PointerUp);
    }
}
