/*
 * Turns the command line into one immutable record, which the windowed and headless starts read
 * for their settings. Parse walks the arguments once from left to right, replacing the record with
 * a copy that holds one more value at each option it knows. Only after the last argument does it
 * check which options go together, so the order they were typed in does not matter there. Values
 * are checked as they are read, whole numbers by Whole, and a mistake comes back as text. The
 * first one ends the parse, so Error has to be looked at before any other property is used.
 */
using System.Globalization;
using Zorlan.Game.Startup;
using Zorlan.Engine;

namespace Zorlan;

/// <summary>The command line, parsed. A mistake gives <see cref="Error"/> and the program prints it with the usage.</summary>
public sealed record Options
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null when not given, otherwise at least 1, the lower bound Parse hands to Whole.
    /// </summary>
    public long? Steps { get; init; }
    /// <summary>
    /// Any int, negative ones included. When it is null, both hosts seed the bot from the runtime
    /// clock's timestamp instead.
    /// </summary>
    public int? Seed { get; init; }
    public bool Bot { get; init; }
    public int? Games { get; init; }
    public bool Play { get; init; }
    public bool Report { get; init; }
    public string? Lang { get; init; }

    /// <summary>A game record to play back, in the window or with --headless.</summary>
    public string? Replay { get; init; }

    /// <summary>The folder of the remote documents, as given (any text: a folder that is not http or https fails its requests).</summary>
    public string? Docs { get; init; }

    /// <summary>The Zorlan server to play online with, checked (http or https).</summary>
    public Uri? Server { get; init; }

    /// <summary>The room friends named, to play in together; checked.</summary>
    public string? Room { get; init; }
    /// <summary>
    /// Null when the parse succeeded. When it is set, every other property has its default, because
    /// Fail starts from a new record.
    /// </summary>
    public string? Error { get; init; }

    /// <summary>What --help prints, with the language of each code the texts file has.</summary>
    public static string Usage { get; } = $"""
        Usage: zorlan [options]

          --help          show this help and exit
          --version       show the version and build and exit
          --fullscreen    start in full screen (F11 switches at any time)
          --headless      run without a window or sound, as fast as the CPU allows
          --steps N       with --headless: run N fixed steps, print a summary line and exit
          --seed N        seed the random generator once at start, for reproducible runs
          --bot           a bot presses play and steers the player's snake (with or without --headless)
          --games N       with --headless --bot: play N games through the menus, one line each, then a total
          --play          press the play button as soon as the menus take it, game after game
          --replay FILE   watch the game this record holds (pause, ½× to 4×, a progress bar); with
                          --headless, play it through, print its game line and whether it came out the same
          --report        print a line on standard output at each moment a script driving the window
                          may wait for, with the places of the buttons on show (see the README)
          --lang CODE     show the texts in this language instead of the system's
                          (the codes are the game's own, not the usual ones):
        {LanguageList(new string(' ', 18))}
          --docs URL      the folder of the remote documents Update.json and bestscore.json
                          (http or https; overrides {GameConfig.DocsVariable}; without either, none are fetched,
                          unless there is a server: then its URL/docs/)
          --server URL    play online with a Zorlan server (http or https; overrides {GameConfig.ServerVariable}):
                          its leaderboard, the live peers on the scoreboard, its remote documents,
                          and with the live switch on, its shared arenas
          --room NAME     with a server: play in the room of this name (1 to 32 letters, digits, - or _),
                          for friends who want one together; without it, the fullest open room

        Environment:
          ZORLAN_HOME            puts the settings and data folders under one folder
          {GameConfig.DocsVariable}        the folder of the remote documents (see --docs)
          {GameConfig.ServerVariable}      the Zorlan server (see --server)
          {GameConfig.AppIdVariable}          the application id of the store link market://details?id=ID
                                 (default {GameConfig.DefaultAppId})
          {GameConfig.LeaderboardVariable}  the leaderboard identifier (default {GameConfig.DefaultLeaderboardId})
          {GameConfig.StorePageVariable}      the store page link in the share text (default {GameConfig.DefaultStorePage})
        """;

    /// <summary>The codes with their languages' names, three to a line ("IS  Hebrew").</summary>
    private static string LanguageList(string indent)
    {
        const int PerLine = 3;
        var codes = Texts.Codes;
        var lines = new List<string>();
        for (int i = 0; i < codes.Count; i += PerLine)
        {
            // A cell is 16 characters wide: the code padded to 2, two spaces, the name padded to
            // 12. A name longer than 12 is not cut, so it pushes the cells after it out of line.
            var cells = codes.Skip(i).Take(PerLine).Select(c => $"{c,-2}  {Texts.LanguageName(c),-12}");
            // Each line carries the whole indent itself, since the usage text does not indent the
            // later lines of a value put into it. The trim drops the padding of the last cell.
            lines.Add(indent + string.Concat(cells).TrimEnd());
        }
        return string.Join(Environment.NewLine, lines);
    }

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves the loop's own index past it, so that
            // a value is not read again as an option. It returns null at the end of the list, and
            // otherwise whatever stands there, even another option; each case decides whether to
            // accept that.
            string? NextValue()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--bot": o = o with { Bot = true }; break;
                case "--play": o = o with { Play = true }; break;
                case "--report": o = o with { Report = true }; break;
                case "--steps":
                {
                    // Whole returns null for a good number, so the pattern matches only when there
                    // is a reason to report. An option given twice keeps its last value: "--steps
                    // 5 --steps 9" runs 9.
                    if (Whole(a, NextValue(), 1, long.MaxValue, out long n) is { } why) return Fail(why);
                    o = o with { Steps = n };
                    break;
                }
                case "--games":
                {
                    if (Whole(a, NextValue(), 1, int.MaxValue, out long n) is { } why) return Fail(why);
                    // The cast loses nothing, because Whole has already held n to int.MaxValue.
                    o = o with { Games = (int)n };
                    break;
                }
                case "--docs":
                {
                    string? v = NextValue();
                    // "--docs --bot" counts as a missing value, not as a folder named "--bot". The
                    // text is kept as typed, blanks around it included.
                    if (v is null || v.StartsWith("--", StringComparison.Ordinal) || v.Trim().Length == 0)
                        return Fail($"--docs needs the address of a folder, got {MessageText.Quote(v)}");
                    o = o with { Docs = v };
                    break;
                }
                case "--server":
                {
                    string? v = NextValue();
                    // An option standing where the address should be is passed on as no address at
                    // all, and ParseServer judges it.
                    if (v is not null && v.StartsWith("--", StringComparison.Ordinal)) v = null;
                    if (GameConfig.ParseServer(v, out var server) is { } why) return Fail($"--server {why}");
                    o = o with { Server = server };
                    break;
                }
                case "--room":
                {
                    string? v = NextValue();
                    if (GameConfig.ParseRoom(v) is { } why) return Fail($"--room {why}");
                    // Trim relies on ParseRoom having given a reason for a missing name; if it
                    // accepted null, this line would throw.
                    o = o with { Room = v!.Trim() };
                    break;
                }
                case "--seed":
                {
                    if (Whole(a, NextValue(), int.MinValue, int.MaxValue, out long n) is { } why) return Fail(why);
                    o = o with { Seed = (int)n };
                    break;
                }
                case "--replay":
                {
                    string? v = NextValue();
                    if (v is null || v.StartsWith("--", StringComparison.Ordinal) || v.Length == 0)
                        return Fail($"--replay needs a record's file, got {MessageText.Quote(v)}");
                    o = o with { Replay = v };
                    break;
                }
                case "--lang":
                {
                    string? v = NextValue();
                    if (!Texts.TryParseCode(v, out string? code))
                        return Fail($"--lang needs one of {string.Join(", ", Texts.Codes)}, got {MessageText.Quote(v)}");
                    // What is kept is the code TryParseCode gives back, not the text that was
                    // typed.
                    o = o with { Lang = code };
                    break;
                }
                default:
                    return Fail($"unknown option {MessageText.Quote(a)}");
            }
        }
        // Help and version skip the checks of combinations below, so "--steps 5 --help" still
        // shows the help. A bad value or an unknown option has already failed by here.
        if (o.Help || o.Version) return o;
        if (o.Steps is not null && !o.Headless) return Fail("--steps works only with --headless");
        if (o.Games is not null && !(o.Headless && o.Bot)) return Fail("--games works only with --headless --bot");
        if (o.Steps is not null && o.Games is not null) return Fail("--steps and --games cannot be used together");
        if (o.Replay is not null && (o.Bot || o.Play || o.Games is not null || o.Steps is not null))
            return Fail("--replay plays a record: it cannot be used with --bot, --play, --games or --steps");
        // A headless run needs something that ends it. With the checks above, exactly one of
        // Steps, Games and Replay is set for a headless run past this point, and HeadlessRun picks
        // its way of running by that.
        if (o.Headless && o.Steps is null && o.Games is null && o.Replay is null) return Fail("--headless needs --steps N (or --bot --games N, or --replay FILE)");
        if (o.Headless && o.Fullscreen) return Fail("--fullscreen has no meaning with --headless");
        if (o.Headless && o.Report) return Fail("--report has no meaning with --headless");
        return o;

        static Options Fail(string why) => new() { Error = why };
    }

    /// <summary>
    /// Reads the value of <paramref name="option"/> as a whole number from <paramref name="min"/> to
    /// <paramref name="max"/>: null when it is one, otherwise what is wrong with it. A minus sign is allowed only
    /// where the range has negative numbers; a number written right but too large (or too small) is out of range.
    /// </summary>
    private static string? Whole(string option, string? v, long min, long max, out long n)
    {
        bool signed = min < 0;
        // NumberStyles.None takes digits only: no sign, blanks or separators. A "-5" for --steps
        // therefore fails to parse, instead of parsing as a number below the range.
        var style = signed ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        bool parsed = long.TryParse(v, style, CultureInfo.InvariantCulture, out n);
        if (parsed && n >= min && n <= max) return null;
        var body = (v ?? "").AsSpan();
        if (signed && body.StartsWith("-")) body = body[1..];
        // True for plain digits after an optional minus. This tells a number too long for a long,
        // which also fails to parse, from text that is no number.
        bool digits = !body.IsEmpty && body.IndexOfAnyExceptInRange('0', '9') < 0;
        // "--seed 3000000000" parses but is above 2147483647, and a --steps value of twenty nines
        // does not fit a long: both are out of range. "--steps 0" is below the minimum of an
        // unsigned range, so it falls through to the message that names the least number allowed.
        if (digits && (!parsed || n > max || n < min && signed))
        {
            string range = signed
                ? string.Create(CultureInfo.InvariantCulture, $"from {min} to {max}")
                : string.Create(CultureInfo.InvariantCulture, $"at most {max}");
            return $"{option} is out of range, got {MessageText.Quote(v)} ({range})";
        }
        string wanted = signed ? "a whole number" : string.Create(CultureInfo.InvariantCulture, $"a whole number of at least {min}");
        return $"{option} needs {wanted}, got {MessageText.Quote(v)}";
    }
}
