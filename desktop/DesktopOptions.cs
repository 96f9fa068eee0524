/*
 * Turns the command line into one immutable options record that the desktop program reads, along
 * with the usage text. TryParse walks the arguments once and replaces the record with a changed
 * copy for each option it recognises. Options with a value get it through TakeValue, which may
 * step the loop index past a second argument, and then check it in place or hand it to the parsers
 * of DesktopPlatform, ScriptedKey and ScriptedDrag. The first problem ends the parse with a
 * message and false. Rules that involve two options are checked only after the loop, so options
 * may come in any order.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// The help text is kept by hand apart from the switch in TryParse, so a new option, limit or
    /// default has to be changed in both places. The indentation of the closing quotes is stripped
    /// from each line.
    /// </summary>
    public const string Usage = """
        Usage: Game.Desktop [options]
          --headless          run without a window; nothing is drawn
          --frames N          run N frames, then exit (N >= 1)
          --seed S            seed for the game's random numbers (an integer)
          --data-dir DIR      keep the player's data in DIR
          --content DIR       read the game's content from DIR (default: 'content' beside the program)
          --screenshot FILE   after the last of --frames frames, save the picture to FILE as PNG (needs a window)
          --scene NAME        start with the scene NAME instead of the game's first scene (Hub: the game in the hub)
          --click X,Y,F       press the pointer at screen pixel X,Y (origin bottom left) in frame F, release in F+1;
                              may be given more than once
          --ads OUTCOME       how rewarded videos end: player (the window's default: watch or close them),
                              watched (headless default), canceled, fail, none (never loaded), unready (no ad SDK)
          --language CODE     play in the language of CODE ("ru", "en_GB") instead of the system's
          --key K,F1,F2       hold key K (Right, W...) from frame F1 to frame F2; may be given more than once
          --drag X1,Y1,X2,Y2,F1,F2  press at X1,Y1 in frame F1, drag to X2,Y2 by frame F2, release in F2+1
          --window W,H        open the window W x H pixels (default 540,960), e.g. 960,540 for landscape
          --resize W,H,F      resize the open window to W x H pixels in frame F, as a player dragging its edge would
          --stats             show the frame time (median, p95) and draw calls in a corner; printed again at exit
          --msaa on|off       4x multisampling (default: on, off when the OpenGL renderer is software)
          --help              show this text
        """;

    public bool Headless { get; init; }
    /// <summary>
    /// Null when the option was not given, which is why TryParse can refuse a screenshot without
    /// it. TryParse stores only values of at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public string? Screenshot { get; init; }
    public bool ShowHelp { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// Null means no choice was made: DesktopPlatform.Install then takes Player with a window and
    /// Watched without one.
    /// </summary>
    public Engine.Platform.AdOutcome? Ads { get; init; }
    /// <summary>
    /// Null makes DesktopPlatform.Install take the language from the environment instead.
    /// </summary>
    public Engine.Platform.SystemLanguage? Language { get; init; }

    /// <summary>Scripted taps for tests and demos: screen point and the frame each happens in.</summary>
    public IReadOnlyList<(float X, float Y, int Frame)> Clicks { get; init; } = [];

    /// <summary>Scripted key holds for tests and demos.</summary>
    public IReadOnlyList<ScriptedKey> Keys { get; init; } = [];

    /// <summary>The window's size at opening; null for the portrait default.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>A resize of the open window in a frame (scripts and screenshots); null for none.</summary>
    public (int Width, int Height, int Frame)? Resize { get; init; }

    /// <summary>A scripted drag for tests and demos.</summary>
    public ScriptedDrag? Drag { get; init; }

    /// <summary>Frame time and draw calls shown in the window.</summary>
    public bool Stats { get; init; }

    /// <summary>Multisampling asked for on the command line; null leaves it to the renderer.</summary>
    public bool? Msaa { get; init; }

    /// <summary>Reads the arguments; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        // Both out values are set before the loop, so a failed parse still leaves a non-null
        // record, holding whatever was read before the bad argument.
        options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            // Accepts the "--name=value" form by splitting at the first '=', so "--data-dir=a=b"
            // gives the name "--data-dir" and the value "a=b". The index must be above 2 so that a
            // name remains after the dashes: "--=x" stays whole and ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                // A switch takes no value. With one attached, as in "--headless=1", the guard
                // fails and the argument falls through to the unknown option error.
                case "--headless" when inlineValue is null:
                    options = options with { Headless = true };
                    break;
                case "--stats" when inlineValue is null:
                    options = options with { Stats = true };
                    break;
                case "--msaa":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var msaa, out error)) return false;
                    // The match is case-sensitive, so "ON" is refused. Past this check the value
                    // can only be "on" or "off", and comparing with "on" is enough to get the
                    // bool; "off" stores false, which differs from the null of an absent option.
                    if (msaa is not ("on" or "off")) return Fail($"--msaa wants on or off, not '{msaa}'", out error);
                    options = options with { Msaa = msaa == "on" };
                    break;
                case "--help" or "-h" when inlineValue is null:
                    // Parsing goes on after help is asked for, so a bad argument later in the line
                    // still makes TryParse return false.
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var frames, out error)) return false;
                    // NumberStyles.None allows digits only: "+5", "-1" and " 5" all fail, as does
                    // a number too large for an int. The explicit test is left to catch 0.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail($"--frames wants a whole number of at least 1, not '{frames}'", out error);
                    options = options with { Frames = n };
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var seed, out error)) return false;
                    // A leading sign is allowed here, and "--seed -5" works as two arguments
                    // because TakeValue turns away only values that start with two dashes.
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                        return Fail($"--seed wants an integer, not '{seed}'", out error);
                    options = options with { Seed = s };
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var data, out error)) return false;
                    options = options with { DataDir = data };
                    break;
                case "--content":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var content, out error)) return false;
                    options = options with { ContentDir = content };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var shot, out error)) return false;
                    options = options with { Screenshot = shot };
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var scene, out error)) return false;
                    options = options with { Scene = scene };
                    break;
                case "--click":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var click, out error)) return false;
                    var parts = click.Split(',');
                    // The length is tested first, so the indexing after it cannot run out of
                    // range. The invariant culture makes '.' the decimal sign on every system,
                    // leaving ',' free as the separator: "10.5,20,3" is valid, while "10,5,20,3"
                    // has four parts and is refused.
                    if (parts.Length != 3
                        || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var cx)
                        || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var cy)
                        || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var cf) || cf < 1)
                        return Fail($"--click wants X,Y,FRAME (pixels and a frame of at least 1), not '{click}'", out error);
                    // Appends by building a new list, so repeated clicks add up in the order
                    // given. Options holding a single value are overwritten instead, and the last
                    // one wins.
                    options = options with { Clicks = [.. options.Clicks, (cx, cy, cf)] };
                    break;
                case "--ads":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var ads, out error)) return false;
                    // The helper compares the names of the outcomes without regard to case and
                    // writes its own error text, which is passed on unchanged.
                    if (!DesktopPlatform.TryParseAds(ads, out var outcome, out error)) return false;
                    options = options with { Ads = outcome };
                    break;
                case "--language":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var code, out error)) return false;
                    // A code that maps to SystemLanguage.Unknown counts as a failure, so Unknown
                    // is never stored from the command line.
                    if (!DesktopPlatform.TryParseLanguage(code, out var language, out error)) return false;
                    options = options with { Language = language };
                    break;
                case "--key":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var keyText, out error)) return false;
                    if (!ScriptedKey.TryParse(keyText, out var key, out error)) return false;
                    options = options with { Keys = [.. options.Keys, key] };
                    break;
                case "--drag":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var dragText, out error)) return false;
                    if (!ScriptedDrag.TryParse(dragText, out var drag, out error)) return false;
                    // Only one drag is kept; a second --drag replaces the first, unlike --click
                    // and --key.
                    options = options with { Drag = drag };
                    break;
                case "--window":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var size, out error)) return false;
                    var wh = size.Split(',');
                    // Both sides are digits only and at least 180: "180,180" passes, "179,400"
                    // does not.
                    if (wh.Length != 2
                        || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ww) || ww < 180
                        || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var wht) || wht < 180)
                        return Fail($"--window wants W,H (whole pixels, each at least 180), not '{size}'", out error);
                    options = options with { Window = (ww, wht) };
                    break;
                case "--resize":
                    if (!TakeValue(args, ref i, arg, inlineValue, out var resize, out error)) return false;
                    var rs = resize.Split(',');
                    if (rs.Length != 3
                        || !int.TryParse(rs[0], NumberStyles.None, CultureInfo.InvariantCulture, out var rw) || rw < 180
                        || !int.TryParse(rs[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rh) || rh < 180
                        || !int.TryParse(rs[2], NumberStyles.None, CultureInfo.InvariantCulture, out var rf) || rf < 1)
                        return Fail($"--resize wants W,H,F (whole pixels, each at least 180, and a frame of at least 1), not '{resize}'", out error);
                    options = options with { Resize = (rw, rh, rf) };
                    break;
                default:
                    // Reports the argument as it was typed, including any "=value", since arg may
                    // already have been cut down to the name.
                    return Fail($"Unknown option '{args[i]}'", out error);
            }
        }

        if (options.Screenshot is not null && options.Headless)
            return Fail("--screenshot needs a window; it cannot be used with --headless", out error);
        // A click in the last frame itself is accepted: with --frames 10, frame 10 passes and
        // frame 11 fails. Without --frames there is no last frame to compare with, and the pattern
        // skips the test.
        foreach (var tap in options.Clicks)
            if (options.Frames is { } last && tap.Frame > last)
                return Fail($"--click is due in frame {tap.Frame}, after the last of the {last} frames of --frames", out error);
        if (options.Screenshot is not null && options.Frames is null)
            return Fail("--screenshot needs --frames N: the picture is taken after the last frame", out error);
        return true;
    }

    /// <summary>
    /// Gets an option's value from the inline part if there is one, else from the next argument. On
    /// success error is null and value holds more than white space; on failure value is empty and
    /// the caller returns at once.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string value, out string? error)
    {
        error = null;
        if (inlineValue is null)
        {
            // A following option means the value was left out.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Fail($"{name} needs a value", out error, out value);
            // Moves the caller's loop index onto the value, so the loop's own increment continues
            // with the argument after it and the value is not read as an option.
            inlineValue = args[++i];
        }
        // Catches "--scene=" and a quoted blank argument. An inline value skips the dash test
        // above, so a value that begins with "--" can only be given in the '=' form.
        if (string.IsNullOrWhiteSpace(inlineValue)) return Fail($"{name} needs a value", out error, out value);
        value = inlineValue;
        return true;
    }

    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }

    /// <summary>
    /// Also fills the value, because an out parameter must be assigned on every return; this lets
    /// TakeValue fail in a single statement.
    /// </summary>
    private static bool Fail(string message, out string? error, out string value)
    {
        value = "";
        error = message;
        return false;
    }
}
