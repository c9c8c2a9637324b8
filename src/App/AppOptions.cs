/*
 * Turns the command line into an immutable AppOptions record, or throws an AppOptionsException
 * whose message names the offending argument or value. Parse walks the arguments once; each
 * recognised option replaces the record with a changed copy. Options that take a value fetch it
 * through Value, which moves the shared index on, and most pass it to a converter that checks its
 * form. Only the text is judged: no file is opened and no address is contacted.
 */
using System.Globalization;
using Engine;

namespace App;

/// <summary>A command line the App cannot run with.</summary>
internal sealed class AppOptionsException(string message) : Exception(message);

/// <summary>The App's command line.</summary>
internal sealed record AppOptions
{
    /// <summary>
    /// This text is written by hand and not derived from Parse, so a new switch arm needs its line
    /// here too. Defaults described here, such as the discovery port, are not filled in by the
    /// record.
    /// </summary>
    public const string Usage = """
        usage: App [--frames N] [--screenshot FILE] [--content DIR] [--data DIR] [--platform NAME] [--debug]
                  [--input FILE] [--touch] [--safe-area X,Y,W,H] [--debug-bind ADDRESS] [--debug-token TOKEN]
                  [--debug-discovery-port N] [--image-store URL]
          --frames N          run N frames of 1/60 s, one after the other, then quit (N > 0);
                              default: run at the frame rate until the window closes
          --screenshot FILE   write a PNG of the last frame to FILE
          --content DIR       a built content package; default: content/game of the repository, built into build/package
          --data DIR          the persistent data folder; default: a folder of the user's
          --platform NAME     WindowsPlayer (default), WindowsEditor, Android, IPhonePlayer or OSXEditor
          --debug             run as a debug build
          --input FILE        play the pointer and key actions of FILE instead of the mouse and keyboard
          --touch             the left mouse button is also touch 0
          --safe-area X,Y,W,H the screen's safe area in engine pixels from the bottom-left (W, H > 0);
                              default: the whole window
          --index=N           the launcher's game index; read by the desktop SDK, ignored here
          --debug-bind ADDRESS   the address the remote-debug service listens on when the scripts switch it on:
                                 127.0.0.1 or a private or link-local IPv4 address of this machine
          --debug-token TOKEN    the remote-debug service's session token; default: a random one per start
          --debug-discovery-port N   the UDP port of the remote-debug beacon; default 18418
          --image-store URL   the http(s) service URL of the S3-compatible store the scripts' image uploads go to
                              (path-style: the bucket in the path); default: the store's own regional endpoint
          --help              show this text
        """;

    /// <summary>The usage in one line, for a command line the App cannot run with.</summary>
    public const string ShortUsage = "usage: App [OPTION [VALUE]]...; --help lists the options";

    /// <summary>The platforms <c>--platform</c> accepts, by name.</summary>
    public static readonly IReadOnlyList<PlatformKind> Platforms = new[]
    {
        PlatformKind.WindowsPlayer, PlatformKind.WindowsEditor, PlatformKind.Android, PlatformKind.IPhonePlayer, PlatformKind.OSXEditor,
    };

    /// <summary>
    /// Null in this and the other nullable properties means the option was not given; applying a
    /// default is left to the reader of the record.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? ContentPath { get; init; }
    public string? DataPath { get; init; }
    /// <summary>
    /// The one option with a default value of its own, so it can be read without a null check.
    /// </summary>
    public PlatformKind Platform { get; init; } = PlatformKind.WindowsPlayer;
    public bool Debug { get; init; }
    public string? InputPath { get; init; }
    public bool Touch { get; init; }
    public Rect? SafeArea { get; init; }
    public string? DebugBind { get; init; }
    public string? DebugToken { get; init; }
    public int? DebugDiscoveryPort { get; init; }
    public string? ImageStore { get; init; }
    /// <summary>
    /// Asking for help does not end parsing, so a bad option after --help still throws.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <exception cref="AppOptionsException">An unknown option, a missing or bad value, or an option given twice.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        // Holds option names only, not their values. The comparison is case-sensitive, as in the
        // switch, so --Debug is an unknown option.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // The launcher's "--index=N" is for the desktop SDK, which reads the command line itself.
            if (IsLauncherIndex(name)) continue;
            // A plain word gets here only when no option has consumed it: in "--debug 5" the 5 is
            // refused because --debug takes no value.
            if (!name.StartsWith("--", StringComparison.Ordinal) && name != "-h")
                throw new AppOptionsException($"unexpected argument '{name}'");
            // A repeat is an error instead of the last one winning, so "--frames 5 --frames 6"
            // throws.
            if (!seen.Add(name)) throw new AppOptionsException($"{name} is given more than once");
            // Names must match whole, so "--frames=60" is unknown and the value has to be a
            // separate argument. Because i is passed by ref, "--frames 60 --touch" reads 60 at
            // index 1 and the loop goes on at index 2.
            options = name switch
            {
                "--frames" => options with { Frames = ParseFrames(Value(args, ref i, name)) },
                "--screenshot" => options with { ScreenshotPath = Value(args, ref i, name) },
                "--content" => options with { ContentPath = Value(args, ref i, name) },
                "--data" => options with { DataPath = Value(args, ref i, name) },
                "--platform" => options with { Platform = ParsePlatform(Value(args, ref i, name)) },
                "--debug" => options with { Debug = true },
                "--input" => options with { InputPath = Value(args, ref i, name) },
                "--touch" => options with { Touch = true },
                "--safe-area" => options with { SafeArea = ParseSafeArea(Value(args, ref i, name)) },
                "--debug-bind" => options with { DebugBind = ParseAddress(Value(args, ref i, name)) },
                "--debug-token" => options with { DebugToken = Value(args, ref i, name) },
                "--debug-discovery-port" => options with { DebugDiscoveryPort = ParsePort(Value(args, ref i, name)) },
                "--image-store" => options with { ImageStore = ParseStoreUrl(Value(args, ref i, name)) },
                "--help" or "-h" => options with { ShowHelp = true },
                _ => throw new AppOptionsException($"unknown option '{name}'"),
            };
        }
        return options;
    }

    /// <summary>
    /// Accepts "--index=7" but not "--index=" or "--index=-1", which then fail as unknown options.
    /// The length test is needed because All is true for an empty sequence.
    /// </summary>
    private static bool IsLauncherIndex(string arg)
        => arg.StartsWith("--index=", StringComparison.Ordinal) && arg.Length > "--index=".Length && arg["--index=".Length..].All(char.IsAsciiDigit);

    /// <summary>
    /// Returns the argument after the option and leaves i on it, so the loop's own increment steps
    /// past the value.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        // The bounds test must come first, as the others read args[i + 1]. Only a double dash
        // marks a missing value: "--frames -5" passes here and is refused by ParseFrames, and a
        // file name starting with two dashes needs a form such as "./--name".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new AppOptionsException($"{name} needs a value");
        return args[++i];
    }

    private static int ParseFrames(string value)
    {
        // NumberStyles.None allows digits only, so "+5", " 5" and "1,000" fail, as does a number
        // too large for int. Zero parses and is caught by the second test.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
            throw new AppOptionsException($"--frames needs a whole number above 0, not '{value}'");
        return frames;
    }

    private static Rect ParseSafeArea(string value)
    {
        var parts = value.Split(',');
        // Filled by the lambda below as a side effect of the checks.
        var n = new float[4];
        // The order matters: the count is tested first so that i stays within n, and the range
        // tests run only once all four numbers are parsed. IsFinite is needed because NaN would
        // slip through the comparisons, which are all false for it. "0,34,800,500" passes;
        // "0,0,800,0" fails on its height.
        if (parts.Length != 4
            || !parts.Select((p, i) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) && float.IsFinite(n[i])).All(ok => ok)
            || n[0] < 0 || n[1] < 0 || n[2] <= 0 || n[3] <= 0)
            throw new AppOptionsException($"--safe-area needs X,Y,W,H in pixels (X, Y at least 0, W, H above 0), not '{value}'");
        return new Rect(n[0], n[1], n[2], n[3]);
    }

    private static string ParseAddress(string value)
    {
        // Checks form and address family only; an IPv6 address parses but is refused by the second
        // test.
        if (!System.Net.IPAddress.TryParse(value, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            throw new AppOptionsException($"--debug-bind needs an IPv4 address, not '{value}'");
        return address.ToString();
    }

    private static int ParsePort(string value)
    {
        // Digits only, as for --frames; 0 and 65536 both parse and are then refused by the range.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new AppOptionsException($"--debug-discovery-port needs a port from 1 to 65535, not '{value}'");
        return port;
    }

    private static string ParseStoreUrl(string value)
    {
        // A host with a port but no scheme, such as "localhost:9000", can parse as an absolute URI
        // with the scheme "localhost", so the scheme test is what refuses it. Uri lower-cases the
        // scheme, so "HTTPS" is accepted.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new AppOptionsException($"--image-store needs an http or https URL, not '{value}'");
        // Hands back the text as typed, not Uri's normalised form.
        return value;
    }

    private static PlatformKind ParsePlatform(string value)
    {
        // Matching against the list's names, ignoring case, accepts "android" but refuses numbers
        // and any PlatformKind outside the list.
        foreach (var platform in Platforms)
        {
            if (string.Equals(platform.ToString(), value, StringComparison.OrdinalIgnoreCase)) return platform;
        }
        // The message is built from the same list, so it stays in step with what is accepted.
        throw new AppOptionsException($"unknown platform '{value}'; use one of {string.Join(", ", Platforms)}");
    }
}
