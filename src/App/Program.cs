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

if (options.PersistentDir is not null) DevicePaths.PersistentDataPath = options.PersistentDir;
if (options.StreamingDir is not null) DevicePaths.PackagedPath = options.StreamingDir;
if (options.DataDir is not null) DevicePaths.DataPath = options.DataDir;
if (options.ResourcesDir is not null) EmberMarch.Client.ResourceConfig.SetBuiltInResourcesRoot(options.ResourcesDir);
if (options.CdnUrl is not null) EmberMarch.Client.PathManager.CDNBaseAddress = options.CdnUrl;
EmberMarch.Client.ConfirmPopup.AutoConfirm = options.AutoConfirm;

using var logFile = options.LogPath is null ? null : new LogFile(options.LogPath);

if (options.Headless) return HeadlessHost.Run(options.Frames, options.ExitAfterBoot);
return WindowedHost.Run(options);
