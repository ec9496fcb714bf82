/*
 * Turns the argument array into typed, range-checked settings, or into one message about the first
 * thing wrong. TryParse walks the array once from left to right; its local helpers fetch a value
 * or refuse one, and each case stores its result in the options object. Nothing is acted on here:
 * scene names, circuits and paths are stored without checking that they exist. After a failure the
 * object still holds whatever was read before the error, so callers must look at the result first.
 * The help text is built separately from the parsing.
 */
using System.Globalization;

namespace ThrottleCircuit.Desktop;

/// <summary>The executable's options, parsed from the command line.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// This text is kept by hand, so a new option or a changed default must be entered here as well
    /// as in the code. The indentation of the closing quotes is stripped from every line, which
    /// sets the left margin of the printed help.
    /// </summary>
    public const string Usage = """
        Usage: ThrottleCircuit [--scene NAME] [--data-dir DIR] [--width W] [--height H] [--fullscreen]
                               [--frames N] [--screenshot FILE.png] [--input-script FILE] [--seed N]
                               [--headless] [--fixed-dt SECONDS] [--time-trial NAME] [--autopilot] [--dev]

          --scene NAME         open this scene instead of the splash screen (names below, any case)
          --data-dir DIR       keep preferences, logs, saves and screenshots in DIR
          --width W, --height H  window size in pixels (default 1280 x 720)
          --fullscreen         start full screen
          --frames N           run N frames, then quit cleanly
          --screenshot FILE    write the last frame to FILE (PNG); F12 writes one to <data>/screenshots while playing
          --input-script FILE  replay timed key, mouse and widget-click events from FILE
          --seed N             seed of the game's random numbers
          --headless           run the game loop without a window
          --fixed-dt SECONDS   pretend every frame takes this long (repeatable runs)
          --time-trial NAME    open a time trial on the circuit NAME
          --autopilot          the AI rides the player's bike in every race and trial
          --dev                developer run: --scene also opens (and --help lists) the developer and showcase scenes
        """;

    /// <summary>The scene to open; Program puts the registered spelling of a name typed in another case here.</summary>
    public string? Scene { get; set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// TryParse keeps both sizes within 64 to 16384. The defaults are repeated in the usage text.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? InputScriptPath { get; private set; }
    /// <summary>
    /// Null means the option was not given. No number could stand for that, since zero and negative
    /// seeds are accepted.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Headless { get; private set; }
    public float? FixedDt { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Packaging: write the icon at the desktop's usual sizes under this folder, then exit.</summary>
    public string? ExportIconsDir { get; private set; }
    public string? TimeTrial { get; private set; }
    public bool Autopilot { get; private set; }

    /// <summary>Developer run: the showcase scenes are registered, and every scene is listed and may be opened.</summary>
    public bool Developer { get; private set; }

    /// <summary>
    /// The scenes --scene opens: the players', then (on a developer run only) the developer and showcase scenes under
    /// their own heading; otherwise one line says how to see those.
    /// </summary>
    public static string SceneList(IEnumerable<string> player, IEnumerable<string>? developer)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("\nScenes (--scene NAME, any case):\n");
        foreach (string n in player)
        {
            sb.Append("  ").Append(n).Append('\n');
        }
        // Null and empty differ: null prints the hint about --dev, while an empty sequence prints
        // the developer heading with nothing under it.
        if (developer is null)
        {
            sb.Append("\nDeveloper and showcase scenes are listed and opened with --dev.\n");
            return sb.ToString().TrimEnd('\n');
        }
        sb.Append("\nDeveloper and showcase scenes (--dev):\n");
        foreach (string n in developer)
        {
            sb.Append("  ").Append(n).Append('\n');
        }
        // The text opens with a blank line but loses its trailing line break, leaving the final
        // one to the caller.
        return sb.ToString().TrimEnd('\n');
    }

    /// <summary>Parses the arguments; on failure error says what was wrong.</summary>
    public static bool TryParse(string[] args, out CommandLine options, out string? error)
    {
        // Assigned before any check, so options is not null even when parsing fails.
        options = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first equals sign, so --data-dir=a=b gives the value a=b. Requiring eq
            // above 2 means at least one character of name: --=x stays whole and ends up as an
            // unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            // Prefers the inline value, otherwise takes the next argument and moves the loop's own
            // i past it, so that a value is not read again as an option. Call it at most once per
            // option, or a second argument is swallowed.
            bool Value(out string v, out string? err)
            {
                err = null;
                if (inline is not null)
                {
                    v = inline;
                    return true;
                }
                // A following argument that starts with two dashes counts as the next option, so
                // --scene --dev reports a missing value. A value that really starts that way must
                // be written with an equals sign. A single dash is allowed, which lets --seed -5
                // work.
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    v = args[++i];
                    return true;
                }
                v = "";
                err = a + " needs a value";
                return false;
            }
            // Refuses an inline value, so --headless=false is an error instead of switching
            // headless on.
            bool Flag(out string? err)
            {
                err = inline is null ? null : a + " takes no value";
                return inline is null;
            }
            // Text that overflows an int fails to parse and is refused like any other bad number.
            // The invariant culture keeps the result independent of the machine's language. Use n
            // only when this returns true.
            bool PositiveInt(string v, int max, out int n) =>
                int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out n) && n > 0 && n <= max;

            string value;
            switch (a)
            {
                case "--scene":
                    if (!Value(out value, out error))
                    {
                        return false;
                    }
                    options.Scene = value;
                    break;
                case "--data-dir":
                    if (!Value(out value, out error))
                    {
                        return false;
                    }
                    options.DataDir = value;
                    break;
                case "--width":
                case "--height":
                {
                    if (!Value(out value, out error))
                    {
                        return false;
                    }
                    // PositiveInt checks the upper bound and the second test the lower: 64 and
                    // 16384 pass, 63 and 16385 do not.
                    if (!PositiveInt(value, 16384, out int n) || n < 64)
                    {
                        error = a + " must be a whole number of pixels from 64 to 16384, not '" + value + "'";
                        return false;
                    }
                    // By now a holds the bare name, so this comparison also works for --width=800.
                    if (a == "--width")
                    {
                        options.Width = n;
                    }
                    else
                    {
                        options.Height = n;
                    }
                    break;
                }
                case "--fullscreen":
                    if (!Flag(out error))
                    {
                        return false;
                    }
                    options.Fullscreen = true;
                    break;
                case "--frames":
                {
                    if (!Value(out value, out error))
                    {
                        return false;
                    }
                    // The int.MaxValue limit excludes nothing, leaving only the rule that the
                    // number is above 0.
                    if (!PositiveInt(value, int.MaxValue, out int n))
                    {
                        error = "--frames must be a whole number above 0, not '" + value + "'";
                        return false;
                    }
                    options.Frames = n;
                    break;
                }
                case "--screenshot":
                    if (!Value(out value, out error))
                    {
                        return false;
                    }
                    // Case is ignored, so shot.PNG passes. Only the name is examined, not whether
                    // the file can be written.
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--screenshot writes PNG files; give a name ending in .png";
                        return false;
                    }
                    options.ScreenshotPath = value;
                    break;
                case "--input-script":
                    if (!Value(out value, out error))
                    {
                        return false;
                    }
                    options.InputScriptPath = value;
                    break;
                case "--seed":
                {
                    if (!Value(out value, out error))
                    {
                        return false;
                    }
                    // Parsed directly instead of through PositiveInt, because zero and negative
                    // seeds are valid.
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                    {
                        error = "--seed must be a whole number, not '" + value + "'";
                        return false;
                    }
                    options.Seed = n;
                    break;
                }
                case "--headless":
                    if (!Flag(out error))
                    {
                        return false;
                    }
                    options.Headless = true;
                    break;
                case "--fixed-dt":
                {
                    if (!Value(out value, out error))
                    {
                        return false;
                    }
                    // The finite test is needed for NaN, which slips past both range checks
                    // because its comparisons are false. 0.016 and 1 pass; 0 and 1.5 are refused.
                    // The decimal sign is a point on every machine.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt) || dt <= 0f || dt > 1f)
                    {
                        error = "--fixed-dt must be seconds above 0 and at most 1, not '" + value + "'";
                        return false;
                    }
                    options.FixedDt = dt;
                    break;
                }
                case "--time-trial":
                    if (!Value(out value, out error))
                    {
                        return false;
                    }
                    options.TimeTrial = value;
                    break;
                case "--autopilot":
                    if (!Flag(out error))
                    {
                        return false;
                    }
                    options.Autopilot = true;
                    break;
                case "--dev":
                    if (!Flag(out error))
                    {
                        return false;
                    }
                    options.Developer = true;
                    break;
                case "--export-icons":
                    if (!Value(out value, out error))
                    {
                        return false;
                    }
                    options.ExportIconsDir = value;
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a bad option later in the line still makes
                    // TryParse fail.
                    options.Help = true;
                    break;
                default:
                    // Quotes args[i] rather than a, so the user sees the argument as typed, with
                    // any =value part. Bare words that belong to no option end here too.
                    error = "unknown option '" + args[i] + "'";
                    return false;
            }
        }
        // Checked after the loop, so the conflict is found whichever of the two options comes
        // first.
        if (options.TimeTrial is not null && options.Scene is not null)
        {
            error = "--time-trial opens its circuit's scene; it cannot be combined with --scene";
            return false;
        }
        return true;
    }
}
