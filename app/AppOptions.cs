/*
 * Turns the command line into one AppOptions object, a request for help or an error message. Parse
 * walks the arguments once from left to right: a switch sets a flag, an option with a value
 * fetches it through TakeValue, and the first bad argument ends the walk. Options that exclude or
 * need one another are compared only after the walk, so their order does not matter. A repeated
 * option keeps its last value. Paths are checked for form only; Launcher tests later whether they
 * can be written.
 */
using System.Globalization;

namespace Tilezoo.App;

/// <summary>The launcher's command line. Parsing only reads the arguments; nothing runs.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Launcher.Run returns this too when the data folder or the screenshot file turns out not to
    /// be writable.
    /// </summary>
    public const int EXIT_BAD_ARGUMENTS = 2;

    public const string USAGE = """
        usage: Tilezoo [options]
          --frames N         quit after N frames (N >= 1)
          --screenshot FILE  write the last frame to FILE (.png)
          --data-dir DIR     keep save data and downloads in DIR
          --sandbox          open the sandbox scene instead of the zoo
          --fps N            frames per second to aim for; 0 runs unthrottled (default 60)
          --antialias        smooth edges (4x multisampling; costly without a GPU)
          --stats            print frame-time statistics when the window closes
          --bare             benchmark baseline: the same shapes through plain raylib calls
          --autoplay         a bot plays the zoo through drags and button presses (with --sandbox: the sandbox's script)
          --seed N           seed of the game's randomness (0 to 2^63-1): a headless run repeats exactly
          --until GOAL       with --autoplay, end the run at finished (default), tutorial or minutes:N (game minutes)
          --progress N       with --autoplay, log a progress line every N game seconds
          --headless         run without a window on a fixed 60 Hz clock (with --stats: allocations)
          --new-game         clear the saved zoo (coins, land, animals, cleaners, tutorial) and start over; settings stay
          --full-zoo         a new game starts with the whole zoo bought, every animal and cleaner,
                             and visitors arriving 60 at a time (a saved game is kept as it is)
          --view VIEW        the zoo's camera: follow (the keeper, the default) or whole (the whole zoo)
          --help             show this text
        """;

    public enum EResult
    {
        RUN = 0,
        HELP,
        ERROR,
    }

    public enum EView
    {
        FOLLOW = 0,
        WHOLE,
    }

    /// <summary>
    /// 0 means the option was not given, as Parse accepts nothing below 1. The bot then plays
    /// without a frame limit, while a plain headless run falls back to
    /// Launcher.DEFAULT_HEADLESS_FRAMES.
    /// </summary>
    public int _frames;

    public string? _screenshotPath;

    /// <summary>
    /// Null leaves the data folder where it is: Launcher.UseDataDir returns at once without setting
    /// a root.
    /// </summary>
    public string? _dataDir;

    public bool _sandbox;

    public int _fps = 60;

    public bool _stats;

    public bool _antialias;

    public bool _bare;

    public bool _autoplay;

    public bool _headless;

    /// <summary>Clear the saved zoo before it is built (the settings stay).</summary>
    public bool _newGame;
    /// <summary>
    /// Seeds the full zoo only on a new game; the layout with the bigger crowd is used either way.
    /// </summary>
    public bool _fullZoo;

    public EView _view = EView.FOLLOW;

    /// <summary>Seed of the engine's randomness; the engine's own default when not given.</summary>
    public ulong _seed = Tilezoo.Platform.Rng.DEFAULT_SEED;

    /// <summary>Where a bot run of the zoo ends (<c>--until</c>).</summary>
    public ZooBotRun.EUntil _until = ZooBotRun.EUntil.FINISHED;

    /// <summary>Game minutes for <c>--until minutes:N</c>.</summary>
    public float _untilMinutes;

    /// <summary>Game seconds between the bot's progress lines; 0 for none.</summary>
    public float _progressSeconds;

    /// <summary>
    /// Tells a typed "--until finished" from the untouched default, which has the same value in
    /// _until; the check after the loop needs the difference.
    /// </summary>
    private bool _hasUntil;

    /// <summary>The zoo is played by its bot (<c>--autoplay</c> without <c>--sandbox</c>).</summary>
    public bool _pIsZooBot => _autoplay && !_sandbox;

    /// <summary>Reads the arguments; on <see cref="EResult.ERROR"/>, <paramref name="error"/> says what was wrong.</summary>
    public static EResult Parse(IReadOnlyList<string> args, out AppOptions options, out string? error)
    {
        // Assigned before any return, so the caller gets an object on HELP and ERROR too, holding
        // only what was read up to that point.
        options = new AppOptions();
        error = null;
        // FOLLOW is also the default of _view, so the field alone cannot show that --view was
        // typed.
        bool viewGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // "--fps=30" has its first '=' at 5 and splits into "--fps" and "30". Later equals
            // signs stay in the value, so "--data-dir=a=b" gives "a=b". With "--=x" the index is
            // 2, nothing is split, and it ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            switch (name)
            {
                case "--help":
                case "-h":
                    // Returns at once: later arguments are not read and the combination checks are
                    // skipped, but a bad argument before it has already ended in ERROR.
                    return EResult.HELP;
                case "--sandbox":
                case "--stats":
                case "--bare":
                case "--antialias":
                case "--autoplay":
                case "--headless":
                case "--new-game":
                case "--full-zoo":
                    // Catches "--stats=1". Written as "--stats 1", the switch is accepted and the
                    // "1" fails on the next round as an unknown option.
                    if (inline != null) return Fail(out error, name + " takes no value");
                    if (name == "--new-game")
                    {
                        options._newGame = true;
                        break;
                    }
                    // The last else stands for --bare, so a switch added to the case labels needs
                    // its own branch here, or it would set _bare.
                    if (name == "--sandbox") options._sandbox = true;
                    else if (name == "--stats") options._stats = true;
                    else if (name == "--antialias") options._antialias = true;
                    else if (name == "--autoplay") options._autoplay = true;
                    else if (name == "--headless") options._headless = true;
                    else if (name == "--full-zoo") options._fullZoo = true;
                    else options._bare = true;
                    break;
                case "--frames":
                case "--fps":
                {
                    if (!TakeValue(args, ref i, inline, name, out string value, out error)) return EResult.ERROR;
                    // --fps may be 0, which runs unthrottled; --frames starts at 1 because 0
                    // already stands for no limit.
                    int min = name == "--frames" ? 1 : 0;
                    // NumberStyles.None takes digits only, so signs, spaces and separators fail. A
                    // number too big for int fails to parse and gets the same message.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > 1_000_000)
                    {
                        return Fail(out error, name + " needs a whole number from " + min + " to 1000000, not '" + value + "'");
                    }
                    if (name == "--frames") options._frames = n; else options._fps = n;
                    break;
                }
                case "--seed":
                {
                    if (!TakeValue(args, ref i, inline, name, out string value, out error)) return EResult.ERROR;
                    // A ulong reaches 2^64-1, so the upper half must be refused separately:
                    // 9223372036854775808 parses but is one above long.MaxValue.
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed) || seed > long.MaxValue)
                    {
                        return Fail(out error, "--seed needs a whole number from 0 to " + long.MaxValue + ", not '" + value + "'");
                    }
                    options._seed = seed;
                    break;
                }
                case "--until":
                {
                    if (!TakeValue(args, ref i, inline, name, out string value, out error)) return EResult.ERROR;
                    // Writes the goal and its minutes straight into the options, and supplies the
                    // error text itself when it refuses the value.
                    if (!ZooBotRun.TryParseUntil(value, out options._until, out options._untilMinutes, out error)) return EResult.ERROR;
                    options._hasUntil = true;
                    break;
                }
                case "--progress":
                {
                    if (!TakeValue(args, ref i, inline, name, out string value, out error)) return EResult.ERROR;
                    // No sign or exponent is allowed, and the invariant culture makes "2.5" read
                    // alike on any machine. The negated comparison also refuses NaN, for which
                    // "every <= 0f" would be false.
                    if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float every) || !(every > 0f) || every > 100_000f)
                    {
                        return Fail(out error, "--progress needs a number of game seconds above 0, not '" + value + "'");
                    }
                    options._progressSeconds = every;
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, inline, name, out string value, out error)) return EResult.ERROR;
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail(out error, "--screenshot writes PNG files: the name must end in .png, not '" + value + "'");
                    if (!IsUsablePath(value)) return Fail(out error, "--screenshot: '" + value + "' is not a usable file path");
                    options._screenshotPath = value;
                    break;
                }
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, inline, name, out string value, out error)) return EResult.ERROR;
                    if (!IsUsablePath(value)) return Fail(out error, "--data-dir: '" + value + "' is not a usable folder path");
                    options._dataDir = value;
                    break;
                }
                case "--view":
                {
                    if (!TakeValue(args, ref i, inline, name, out string value, out error)) return EResult.ERROR;
                    if (value == "follow") options._view = EView.FOLLOW;
                    else if (value == "whole") options._view = EView.WHOLE;
                    else return Fail(out error, "--view is follow or whole, not '" + value + "'");
                    viewGiven = true;
                    break;
                }
                default:
                    return Fail(out error, "unknown option '" + arg + "'");
            }
        }
        // An accepted --progress is above 0, so its value doubles as the mark that it was given;
        // --until needs _hasUntil for that.
        if ((options._hasUntil || options._progressSeconds > 0f) && (!options._autoplay || options._sandbox))
        {
            return Fail(out error, "--until and --progress steer the zoo's bot: they need --autoplay, without --sandbox");
        }
        if (options._headless && (options._screenshotPath != null || options._bare || options._antialias))
        {
            return Fail(out error, "--headless has no window: it cannot take --screenshot, --bare or --antialias");
        }
        if (options._sandbox && (options._fullZoo || viewGiven))
        {
            return Fail(out error, "--full-zoo and --view are for the zoo, not the sandbox");
        }
        return EResult.RUN;
    }

    /// <summary>
    /// Prefers the text after '='; otherwise takes the next argument and moves i onto it, so the
    /// loop's own i++ steps past it. With "--frames 300" at i = 0, i becomes 1 and the loop goes on
    /// at 2. A next argument starting with "--" counts as an option, so such a value must be
    /// written with '='. An empty value is refused in both forms.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inline, string name, out string value, out string? error)
    {
        error = null;
        if (inline != null)
        {
            value = inline;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
        }
        else
        {
            value = "";
        }
        if (value.Length > 0) return true;
        error = name + " needs a value";
        return false;
    }

    private static bool IsUsablePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.IndexOf('\0') >= 0) return false;
        try
        {
            // Called only for the exceptions it throws on a malformed path; the result is dropped
            // and no file or folder is created.
            Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// Sets the message and hands back ERROR together, so a failing case in Parse is a single
    /// return statement.
    /// </summary>
    private static EResult Fail(out string? error, string message)
    {
        error = message;
        return EResult.ERROR;
    }
}
