/*
 * Turns the command line into process-wide settings, then hands control to the headless or the
 * windowed host and returns its result as the exit code. The static settings are written before
 * either host runs, because the boot component reads some of them, such as Offline, once its scene
 * is up. A parse error ends with 64, a help request with 0 and a null debugging session with 69.
 */
using EmberMarch.App;
using EmberMarch.Engine;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLineException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 64;
}

if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

// the product's identity belongs to the host, not the engine
Application.ProductName = "EmberMarch";
Application.Identifier = "com.embermarch.client";
if (options.PersistentDir is not null) DevicePaths.PersistentDataPath = options.PersistentDir;
if (options.StreamingDir is not null) DevicePaths.PackagedPath = options.StreamingDir;
if (options.DataDir is not null) DevicePaths.DataPath = options.DataDir;
if (options.ResourcesDir is not null) EmberMarch.Client.ResourceConfig.SetBuiltInResourcesRoot(options.ResourcesDir);
if (options.CdnUrl is not null) EmberMarch.Client.PathManager.CDNBaseAddress = options.CdnUrl;
EmberMarch.Client.GameManager.Offline = options.Offline;
EmberMarch.Client.ConfirmPopup.AutoConfirm = options.AutoConfirm;
EmberMarch.Client.DebugConsoleBuilder.ExternalLogStream = options.LogStreamPath;

// Declared before the debugging session, so it is disposed after it and still receives the host's
// closing log line.
using var logFile = options.LogPath is null ? null : new LogFile(options.LogPath);

// a screen of the sample journey: boot as usual, and the gameplay scripts open that screen first
if (options.Scene is { } screen && EmberMarch.Client.GameManager.JourneyScreens.Contains(screen))
{
    // With "Town", StartScreen becomes "Town" and Scene null, so the host falls back to the boot
    // scene instead of looking up a scene of that name.
    EmberMarch.Client.GameManager.StartScreen = screen;
    options.Scene = null;
}
using var debugging = Debugging.Start(options);
if (debugging is null) return 69;
if (options.Headless) return HeadlessHost.Run(options.Frames, options.Scene, options.ExitAfter);
return WindowedHost.Run(options);
