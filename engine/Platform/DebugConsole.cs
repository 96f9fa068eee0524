using System.Globalization;
using System.Reflection;

namespace Engine.Platform;

/// <summary>Stand-in for the in-game debug console: commands are methods registered by name and run from a text line.</summary>
public static class DebugConsole
{
    private static readonly Dictionary<string, (object Target, MethodInfo Method, string? Help)> Registered = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Commands => Registered.Keys;

    /// <summary>Registers the target's method (public or not) under its own name.</summary>
    public static void AddCommand(object target, string methodName, string? help = null)
    {
        var method = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new ArgumentException($"{target.GetType().Name} has no method '{methodName}'", nameof(methodName));
        Registered[methodName] = (target, method, help);
    }

    public static string? HelpOf(string command) => Registered.TryGetValue(command, out var c) ? c.Help : null;

    /// <summary>Removes every command of the target.</summary>
    public static void RemoveCommands(object target)
    {
        foreach (var name in Registered.Where(c => ReferenceEquals(c.Value.Target, target)).Select(c => c.Key).ToArray()) Registered.Remove(name);
    }

    /// <summary>Runs "Name arg1 arg2"; false when no such command is registered.</summary>
    public static bool Run(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !Registered.TryGetValue(parts[0], out var command)) return false;
        var parameters = command.Method.GetParameters();
        if (parameters.Length != parts.Length - 1)
            throw new ArgumentException($"{parts[0]} takes {parameters.Length} arguments, not {parts.Length - 1}");
        var args = new object[parameters.Length];
        for (var i = 0; i < args.Length; i++)
            args[i] = Convert.ChangeType(parts[i + 1], parameters[i].ParameterType, CultureInfo.InvariantCulture);
        command.Method.Invoke(command.Target, BindingFlags.DoNotWrapExceptions, null, args, null);
        return true;
    }
}
