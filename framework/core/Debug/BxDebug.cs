using System.Globalization;
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>
/// The framework's switch for diagnostic output over the engine log and debug lines. On when a game starts;
/// the context root switches it off, after which every level is silent, errors included.
/// Code that must report regardless uses the engine log directly.
/// </summary>
public static partial class BxDebug
{
    /// <summary>Raised with the new value whenever the running game's flag is set.</summary>
    public static event Action<bool> OnDebugStateSet
    {
        add => BxRuntimeState.Current.OnDebugStateSet += value!;
        remove => BxRuntimeState.Current.OnDebugStateSet = (BxRuntimeState.Current.OnDebugStateSet - value) ?? delegate { };
    }

    public static bool IsDebug => BxRuntimeState.Current.IsDebug;

    /// <summary>Where debug lines go (start, end, colour); none by default, the desktop or a tool may set one.</summary>
    public static Action<Vector3, Vector3, Color>? LineSink
    {
        get => BxRuntimeState.Current.LineSink;
        set => BxRuntimeState.Current.LineSink = value;
    }

    /// <summary>Colour of lines drawn without one.</summary>
    public static readonly Color DefaultLineColor = Color.White;

    /// <summary>Sets the flag and raises <see cref="OnDebugStateSet"/>; without a value nothing happens.</summary>
    public static void SetDebug(bool? value = null)
    {
        if (value is null) return;
        var state = BxRuntimeState.Current;
        state.IsDebug = value.Value;
        state.OnDebugStateSet(value.Value);
    }

    // (text, scene object) always means a message with its context, never a format with one argument.
    public static void Log(object? message) => Write(LogLevel.Info, message, null);
    public static void Log(object? message, SceneObject? context) => Write(LogLevel.Info, message, context);
    public static void Log(string message, SceneObject? context) => Write(LogLevel.Info, message, context);
    public static void Log(string format, params object?[]? args) => WriteFormat(LogLevel.Info, null, format, args);
    public static void Log(SceneObject? context, string format, params object?[]? args) => WriteFormat(LogLevel.Info, context, format, args);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message, null);
    public static void LogWarning(object? message, SceneObject? context) => Write(LogLevel.Warning, message, context);
    public static void LogWarning(string message, SceneObject? context) => Write(LogLevel.Warning, message, context);
    public static void LogWarning(string format, params object?[]? args) => WriteFormat(LogLevel.Warning, null, format, args);
    public static void LogWarning(SceneObject? context, string format, params object?[]? args) => WriteFormat(LogLevel.Warning, context, format, args);

    public static void LogError(object? message) => Write(LogLevel.Error, message, null);
    public static void LogError(object? message, SceneObject? context) => Write(LogLevel.Error, message, context);
    public static void LogError(string message, SceneObject? context) => Write(LogLevel.Error, message, context);
    public static void LogError(string format, params object?[]? args) => WriteFormat(LogLevel.Error, null, format, args);
    public static void LogError(SceneObject? context, string format, params object?[]? args) => WriteFormat(LogLevel.Error, context, format, args);

    public static void LogException(Exception exception)
    {
        if (IsDebug) Engine.Loop.Log.Exception(exception);
    }

    public static void LogException(Exception exception, SceneObject? context)
    {
        if (IsDebug) Engine.Loop.Log.Exception(exception, context);
    }

    /// <summary>Would pause the editor; there is no editor, so nothing happens.</summary>
    public static void Break()
    {
    }

    /// <summary>Would clear the developer console; there is none to clear.</summary>
    public static void Clear()
    {
    }

    private static void Write(LogLevel level, object? message, SceneObject? context)
    {
        if (!IsDebug) return;
        Engine.Loop.Log.Write(level, message?.ToString() ?? "Null", context);
    }

    // Without arguments the text is logged as it is, so braces in it stay.
    private static void WriteFormat(LogLevel level, SceneObject? context, string format, object?[]? args)
    {
        if (!IsDebug) return;
        var text = args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        Engine.Loop.Log.Write(level, text, context);
    }

    public static void DrawRay(Vector3 start, Vector3 direction) => DrawLine(start, start + direction, DefaultLineColor);
    public static void DrawRay(Vector3 start, Vector3 direction, Color color) => DrawLine(start, start + direction, color);
    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, DefaultLineColor);

    public static void DrawLine(Vector3 start, Vector3 end, Color color)
    {
        if (!IsDebug) return;
        LineSink?.Invoke(start, end, color);
    }

    /// <summary>Six lines of half <paramref name="size"/> from the point along the world axes.</summary>
    public static void DrawCross3D(Vector3 position, float size)
    {
        var half = size * 0.5f;
        DrawLine(position, position + VectorMath.Forward * half);
        DrawLine(position, position - VectorMath.Forward * half);
        DrawLine(position, position + VectorMath.Up * half);
        DrawLine(position, position - VectorMath.Up * half);
        DrawLine(position, position + VectorMath.Right * half);
        DrawLine(position, position - VectorMath.Right * half);
    }

    public static void DrawBox(Vector3 origin, Vector3 halfExtents, Quaternion orientation, Color color) =>
        DrawBox(new Box(origin, halfExtents, orientation), color);

    public static void DrawBox(Box box, Color color)
    {
        DrawLine(box.frontTopLeft, box.frontTopRight, color);
        DrawLine(box.frontTopRight, box.frontBottomRight, color);
        DrawLine(box.frontBottomRight, box.frontBottomLeft, color);
        DrawLine(box.frontBottomLeft, box.frontTopLeft, color);

        DrawLine(box.backTopLeft, box.backTopRight, color);
        DrawLine(box.backTopRight, box.backBottomRight, color);
        DrawLine(box.backBottomRight, box.backBottomLeft, color);
        DrawLine(box.backBottomLeft, box.backTopLeft, color);

        DrawLine(box.frontTopLeft, box.backTopLeft, color);
        DrawLine(box.frontTopRight, box.backTopRight, color);
        DrawLine(box.frontBottomRight, box.backBottomRight, color);
        DrawLine(box.frontBottomLeft, box.backBottomLeft, color);
    }

    public static void DrawBoxCastOnHit(Vector3 origin, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float hitInfoDistance, Color color) =>
        DrawBox(origin + Unit(direction) * hitInfoDistance, halfExtents, orientation, color);

    public static void DrawBoxCastBox(Vector3 origin, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float distance, Color color)
    {
        var start = new Box(origin, halfExtents, orientation);
        var end = new Box(origin + Unit(direction) * distance, halfExtents, orientation);

        DrawLine(start.backBottomLeft, end.backBottomLeft, color);
        DrawLine(start.backBottomRight, end.backBottomRight, color);
        DrawLine(start.backTopLeft, end.backTopLeft, color);
        DrawLine(start.backTopRight, end.backTopRight, color);
        DrawLine(start.frontTopLeft, end.frontTopLeft, color);
        DrawLine(start.frontTopRight, end.frontTopRight, color);
        DrawLine(start.frontBottomLeft, end.frontBottomLeft, color);
        DrawLine(start.frontBottomRight, end.frontBottomRight, color);

        DrawBox(start, color);
        DrawBox(end, color);
    }

    private static Vector3 Unit(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
}
