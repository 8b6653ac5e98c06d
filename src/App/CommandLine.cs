/*
 * Turns the argument list into an immutable LaunchOptions record, or throws a UsageException whose
 * message names the offending option. Parse walks the arguments once, and options that take a
 * value fetch it through Value, which also moves the loop index on. Small converters then check
 * the text for numbers, paths and ad settings. Combinations of options are judged only after the
 * whole list has been read. Nothing is launched or created here, though the data folder check does
 * look at the disk.
 */
using System.Globalization;
using Zandoria.Content;

namespace Zandoria.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means the option was not given, here and in the other nullable properties; the
    /// combination checks at the end of Parse depend on telling that apart from a given value.
    /// </summary>
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public int? Level { get; init; }
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    public string? Language { get; init; }
    public bool DumpSave { get; init; }
    public bool Help { get; init; }
    /// <summary>
    /// Not nullable, so leaving the option out and passing 0 give the same result.
    /// </summary>
    public int SafeAreaInset { get; init; }
    public int? BenchRenderFrames { get; init; }
    public bool Autoplay { get; init; }
    public int? Levels { get; init; }
    /// <summary>How the ad service behaves this run (<c>--ads</c>); null keeps the default.</summary>
    public Zandoria.Engine.Services.AdSettings? Ads { get; init; }
    public bool DumpEvents { get; init; }
    public bool Monkey { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
}

/// <summary>A command line that cannot be run; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse, so an option that is added or renamed has to
    /// be changed in both places.
    /// </summary>
    public const string Usage = """
        Usage: Zandoria [options]

          --headless          run without a window or audio device (fixed 1/60 s frames)
          --frames N          quit after N frames
          --seed N            seed of the random source (default: from the clock; logged)
          --data-dir DIR      folder for saves and the log (default: $XDG_DATA_HOME/zandoria,
                              else ~/.local/share/zandoria)
          --level N           play level N (N >= 1) instead of the stored level
          --scene NAME        start in scene NAME instead of the splash
          --screenshot FILE   window only: save the last frame as a PNG before quitting
          --lang en|ar        interface language for this run
          --safe-area PX      simulate a notch: keep PX pixels at the top out of the safe area
          --autoplay          a bot plays the game
          --levels N          with --autoplay: play N levels, print a summary line each, exit
          --bench-render N    window only: draw N frames of the benchmark scene and report timings
          --monkey            random input (taps, drags, swipes, Escape, buttons); prints what
                              it found and exits non-zero on any exception, non-finite pose or stall
          --record FILE       record this run (seed, level, save, every frame's length and input)
          --replay FILE       play a recording back and check its state hashes
          --dump-save         print every stored setting and saved object as JSON and exit
          --dump-events       print the analytics event log (one JSON object a line) and exit
          --ads SETTINGS      ads for this run: off (nothing ever loads), on (the default: every
                              load fills after 1 s), or fill=F,latency=S,error=NAME,seed=N
                              (fill 0 to 1, latency in seconds, error NoFill, NetworkError,
                              Timeout or InternalError)
          --help              show this text
        """;

    /// <summary>
    /// Option names match exactly, including case. When an option is repeated the last value wins,
    /// because each case overwrites the property. Help does not end the parse, so a bad argument
    /// after --help still throws.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // The index also moves inside Value, so a value that has been consumed is not read again
        // as an option.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--dump-save": o = o with { DumpSave = true }; break;
                case "--dump-events": o = o with { DumpEvents = true }; break;
                case "--ads": o = o with { Ads = AdsOption(Value(args, ref i, a)) }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--monkey": o = o with { Monkey = true }; break;
                case "--record": o = o with { Record = FilePath(a, Value(args, ref i, a)) }; break;
                case "--replay": o = o with { Replay = FilePath(a, Value(args, ref i, a)) }; break;
                case "--frames": o = o with { Frames = PositiveInt(a, Value(args, ref i, a)) }; break;
                case "--levels": o = o with { Levels = PositiveInt(a, Value(args, ref i, a)) }; break;
                case "--bench-render": o = o with { BenchRenderFrames = PositiveInt(a, Value(args, ref i, a)) }; break;
                case "--level": o = o with { Level = PositiveInt(a, Value(args, ref i, a)) }; break;
                case "--safe-area": o = o with { SafeAreaInset = NonNegativeInt(a, Value(args, ref i, a)) }; break;
                case "--seed":
                {
                    string v = Value(args, ref i, a);
                    // A leading sign is allowed, so -5 is a valid seed; spaces, separators and
                    // numbers outside the int range are refused. The invariant culture keeps the
                    // result independent of the machine's locale.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        throw new UsageException($"--seed needs a whole number, not '{v}'");
                    o = o with { Seed = seed };
                    break;
                }
                case "--data-dir":
                {
                    string v = Value(args, ref i, a);
                    if (string.IsNullOrWhiteSpace(v)) throw new UsageException("--data-dir needs a folder");
                    string full;
                    // Makes a relative folder absolute against the current directory without
                    // requiring it to exist. Malformed paths become usage errors instead of
                    // escaping as framework exceptions.
                    try { full = Path.GetFullPath(v); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        throw new UsageException($"--data-dir '{v}' is not a usable path");
                    }
                    // Gets both forms of the path: the absolute one is tested, and the one the
                    // user typed is quoted in the message.
                    CheckDataFolder(v, full);
                    o = o with { DataDir = full };
                    break;
                }
                case "--scene":
                {
                    string v = Value(args, ref i, a);
                    // The comparison is ordinal, so a scene name in the wrong case is refused, and
                    // the message lists the valid names.
                    if (!GameContent.SceneNames.Contains(v, StringComparer.Ordinal))
                        throw new UsageException($"--scene has no scene named '{v}' (scenes: {string.Join(", ", GameContent.SceneNames)})");
                    o = o with { Scene = v };
                    break;
                }
                case "--screenshot":
                {
                    string v = Value(args, ref i, a);
                    // The extension is compared without regard to case, so shot.PNG passes. Only
                    // the name is checked here, not whether the file can be written.
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException($"--screenshot needs a .png file, not '{v}'");
                    o = o with { Screenshot = Path.GetFullPath(v) };
                    break;
                }
                case "--lang":
                {
                    string v = Value(args, ref i, a);
                    if (v is not ("en" or "ar")) throw new UsageException($"--lang is en or ar, not '{v}'");
                    o = o with { Language = v };
                    break;
                }
                default:
                    throw new UsageException($"unknown option '{a}'");
            }
        }
        // These checks wait until the loop is over so that the order of options does not matter:
        // --levels 3 --autoplay and --autoplay --levels 3 are both accepted.
        if (o.Headless && o.Screenshot is not null) throw new UsageException("--screenshot needs the window; it cannot be used with --headless");
        if (o.Headless && o.BenchRenderFrames is not null) throw new UsageException("--bench-render needs the window; it cannot be used with --headless");
        if (o.Levels is not null && !o.Autoplay) throw new UsageException("--levels is used with --autoplay");
        if (o.Monkey && o.Autoplay) throw new UsageException("--monkey and --autoplay both drive the input; choose one");
        // A frame count is demanded only for the headless random run; with a window, --monkey may
        // go without one.
        if (o.Monkey && o.Headless && o.Frames is null) throw new UsageException("--monkey --headless needs --frames");
        if (o.Record is not null && o.Replay is not null) throw new UsageException("--record and --replay cannot be used together");
        // Seed is tested for null rather than zero, so even --seed 0 conflicts with a replay.
        if (o.Replay is not null && (o.Monkey || o.Autoplay || o.Seed is not null || o.Level is not null || o.Scene is not null || o.Language is not null))
            throw new UsageException("--replay takes the seed, level, scene, language and input from the recording");
        return o;
    }

    private static Zandoria.Engine.Services.AdSettings AdsOption(string v)
    {
        // The parser supplies the reason for a refusal, and the option name is put in front of it.
        if (!Zandoria.Engine.Services.AdSettings.TryParse(v, out Zandoria.Engine.Services.AdSettings ads, out string error))
            throw new UsageException($"--ads: {error}");
        return ads;
    }

    /// <summary>The folder may be missing (it is made), but neither it nor any folder above it may be a file.</summary>
    private static void CheckDataFolder(string given, string full)
    {
        // File.Exists is false for a folder, so a data folder that already exists passes this
        // test.
        if (File.Exists(full)) throw new UsageException($"--data-dir '{given}' is a file, not a folder");
        // Climbs from the parent towards the root, where GetDirectoryName gives null. For /a/b/c
        // with only /a present, /a/b is neither folder nor file, then /a is a folder and the check
        // passes.
        for (string? up = Path.GetDirectoryName(full); up is not null; up = Path.GetDirectoryName(up))
        {
            // The nearest existing folder settles it, since whatever lies above a folder must be a
            // folder too.
            if (Directory.Exists(up)) return;
            if (File.Exists(up)) throw new UsageException($"--data-dir '{given}' lies under '{up}', which is a file, not a folder");
        }
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string flag)
    {
        // An argument starting with two dashes counts as the next option, so --seed --headless
        // reports a missing value instead of swallowing --headless. A single dash passes, which
        // lets negative seeds through.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{flag} needs a value");
        // Increments before reading: with the flag at index 2 this returns argument 3 and leaves
        // the caller's index at 3, so its loop goes on at 4.
        return args[++i];
    }

    private static string FilePath(string flag, string v)
    {
        // Tested before the path is made absolute, so a blank value gets a message naming the
        // flag.
        if (string.IsNullOrWhiteSpace(v)) throw new UsageException($"{flag} needs a file");
        return Path.GetFullPath(v);
    }

    private static int PositiveInt(string flag, string v)
    {
        // NumberStyles.None admits digits only, so +5, -1 and a padded number fail to parse, as
        // does 2147483648, which overflows an int. Zero parses and is caught by the range test.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new UsageException($"{flag} needs a whole number of at least 1, not '{v}'");
        return n;
    }

    private static int NonNegativeInt(string flag, string v)
    {
        // No range test is needed, because without a sign the parsed number cannot be negative; 0
        // is accepted.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"{flag} needs a whole number of at least 0, not '{v}'");
        return n;
    }
}
