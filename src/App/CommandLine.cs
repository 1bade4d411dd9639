/*
 * Turns the argument list into a CommandLine object whose properties the rest of the application
 * reads. Parse walks the arguments once, checking each option's value as it is met, and checks
 * combinations of options only after the loop, so their order does not matter. Bad input of either
 * kind ends in a CommandLineException whose message names the option. Options that were not given
 * keep their defaults: null, false, or 1280 by 720 for the window size.
 */
using System.Globalization;

namespace EmberMarch.App;

/// <summary>The application's command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit was given; otherwise at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? LogPath { get; private set; }
    public string? PersistentDir { get; private set; }
    public string? StreamingDir { get; private set; }
    public string? DataDir { get; private set; }
    public string? ResourcesDir { get; private set; }
    public string? CdnUrl { get; private set; }
    public bool Offline { get; private set; }
    public bool AutoConfirm { get; private set; }
    public string? LogStreamPath { get; private set; }
    /// <summary>End the run on this event: <c>boot</c>, or a scene's name for its first drawn frame (lower case).</summary>
    public string? ExitAfter { get; private set; }
    public bool Help { get; private set; }
    /// <summary>The editor debugger's port on 127.0.0.1 (0: any free one); null: no debugger.</summary>
    public int? DebugPort { get; private set; }
    /// <summary>
    /// Parse accepts this only together with DebugPort, since there would be no port for an editor
    /// to attach to.
    /// </summary>
    public bool DebugWait { get; private set; }
    public string? WatchDir { get; private set; }
    /// <summary>A scene to open instead of the boot scene (e.g. UIGallery).</summary>
    public string? Scene { get; set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>
    /// Written by hand, apart from Parse: a new or changed option has to be edited in both places.
    /// The exit codes 1 and 4 quoted here are the constants ExitFailed and ExitFramesRanOut in
    /// ExitAfter.
    /// </summary>
    public const string Usage = """
        Usage: EmberMarch [options]

          --headless           run without a window (null renderer, frames stepped as fast as possible)
          --frames N           quit after N frames
          --screenshot PATH    with a window: save the last frame as a PNG file
          --log PATH           also write every log line to PATH ('-' for standard output)
          --persistent DIR     writable persistent folder (default: the per-user data folder)
          --streaming DIR      read-only packaged content folder (default: <app>/Packaged)
          --data DIR           application data folder (default: <app>/Data; the local CDN mirror is <data>/../CDN/)
          --resources DIR      built-in resources folder (default: <app>/Resources), e.g. a ContentTool build's OUT/Resources
          --cdn URL            CDN base address (http://, https:// or file://; default: the local CDN mirror)
          --offline            no CDN: run on the built-in and packaged content only (an author's own build)
          --auto-confirm       press OK on every prompt (headless runs and tests)
          --log-stream PATH    the debug console also lists lines appended to the text file PATH (the desktop's device log)
          --exit-after-boot    headless: exit 0 once the gameplay driver started, 1 when start-up failed,
                               4 when --frames ran out first (an update cut off is never taken for done)
          --exit-after EVENT   exit 0 on EVENT: 'boot' (as above, also with a window) or a scene's name for
                               its first drawn frame, e.g. 'town'; 1 when start-up failed, 4 when --frames
                               ran out or the window closed first (for timing a warm start)
          --size WxH           window size in pixels (default 1280x720)
          --scene NAME         start the sample game at a screen: SignIn, Town, Hero, Shop or Battle (signed in as
                               the local account); or open a built-in scene instead of booting (UIGallery: every UI widget)
          --debug-port N       accept a Debug Adapter Protocol editor on 127.0.0.1:N (0: any free port, logged)
          --debug-wait         with --debug-port: hold start-up until an editor has attached
          --watch DIR          reload changed Lua modules of the content folder DIR in the running game
          --help               print this text
        """;

    /// <summary>
    /// Remembers that the spelling --exit-after-boot was used. ExitAfter holds "boot" for
    /// --exit-after boot as well, yet only the older-style flag demands --headless, so the event
    /// alone cannot tell them apart.
    /// </summary>
    private bool _exitAfterBootOption;

    /// <summary>
    /// Naming the same event twice is accepted, a different one is refused: --exit-after-boot with
    /// --exit-after boot passes, with --exit-after town it throws. Most other options simply let
    /// the last value win.
    /// </summary>
    private void SetExitAfter(string option, string @event)
    {
        if (ExitAfter is not null && ExitAfter != @event) throw new CommandLineException($"{option}: the run already ends after {ExitAfter}");
        ExitAfter = @event;
    }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's own index past it, so the value is not
            // read as an option. Call it once per value, as a second call would consume another
            // argument. The value is taken as it stands, even if it begins with a dash, which lets
            // --log accept '-'.
            string Value()
            {
                if (i + 1 >= args.Count) throw new CommandLineException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames":
                    // The range test runs only when parsing succeeded; text, an overflowing
                    // number, 0 and negatives all end in the same message.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new CommandLineException("--frames needs a whole number of at least 1");
                    c.Frames = n; break;
                case "--screenshot": c.ScreenshotPath = Value(); break;
                case "--log": c.LogPath = Value(); break;
                case "--persistent": c.PersistentDir = Value(); break;
                case "--streaming": c.StreamingDir = Value(); break;
                case "--data": c.DataDir = Value(); break;
                case "--resources": c.ResourcesDir = Value(); break;
                case "--cdn":
                    string url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
                        throw new CommandLineException("--cdn needs an absolute http://, https:// or file:// address");
                    c.CdnUrl = url; break;
                case "--offline": c.Offline = true; break;
                case "--auto-confirm": c.AutoConfirm = true; break;
                case "--log-stream": c.LogStreamPath = Value(); break;
                case "--exit-after-boot": c.SetExitAfter(a, "boot"); c._exitAfterBootOption = true; break;
                case "--exit-after":
                    // Lower case matters for boot, which ExitAfter compares exactly; scene names
                    // it compares without regard to case. " Town " becomes "town", and a value of
                    // blanks alone is refused below.
                    string ev = Value().Trim().ToLowerInvariant();
                    if (ev.Length == 0) throw new CommandLineException("--exit-after needs an event: boot or a scene's name");
                    c.SetExitAfter(a, ev); break;
                case "--size":
                    var parts = Value().Split('x', 'X');
                    // "800x600" gives two parts and passes. "800" gives one part and "800x" an
                    // empty second part that does not parse, so both are refused, as is "63x600"
                    // for being under 64.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 64 || h < 64)
                        throw new CommandLineException("--size needs WIDTHxHEIGHT, each at least 64");
                    c.Width = w; c.Height = h; break;
                case "--scene": c.Scene = Value(); break;
                case "--debug-port":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) || port < 0 || port > 65535)
                        throw new CommandLineException("--debug-port needs a port number from 0 to 65535");
                    c.DebugPort = port; break;
                case "--debug-wait": c.DebugWait = true; break;
                case "--watch":
                    c.WatchDir = Value();
                    // Checked while parsing, so a mistyped folder stops the run before anything
                    // starts to watch it.
                    if (!Directory.Exists(c.WatchDir)) throw new CommandLineException($"--watch: no folder '{c.WatchDir}'");
                    break;
                // Only sets the flag: later arguments are still parsed and the checks below still
                // run, so --help followed by an unknown option throws.
                case "--help" or "-h" or "-?": c.Help = true; break;
                default: throw new CommandLineException($"unknown option '{a}'");
            }
        }
        if (c.Offline && c.CdnUrl is not null)
            throw new CommandLineException("--offline runs without a CDN; drop --cdn or --offline");
        // Tests the flag, not the event, because --exit-after boot is also allowed with a window.
        if (c._exitAfterBootOption && !c.Headless)
            throw new CommandLineException("--exit-after-boot is for headless runs; add --headless");
        if (c.DebugWait && c.DebugPort is null)
            throw new CommandLineException("--debug-wait needs --debug-port");
        if (c.Headless && c.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot needs a window; drop --headless");
        return c;
    }
}

/// <summary>
/// Signals a mistake in the arguments, apart from other failures; Parse words the message for the
/// user and names the option to change.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);
