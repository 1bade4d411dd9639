using System.Runtime.InteropServices;

namespace EmberMarch.Engine.Window;

/// <summary>
/// Settings for Mesa's software rasteriser (llvmpipe), the GL of virtual displays and machines without a GPU.
/// It starts a rasteriser thread per core, and at the game's load (a few full-screen layers at 30 fps) waking
/// them all each frame costs more CPU than the drawing: one thread draws the frame at well under half of it.
/// Hardware drivers ignore the variable; a value the user set is kept.
/// </summary>
internal static partial class SoftwareGl
{
    private const string ThreadsVariable = "LP_NUM_THREADS";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Call before GL is first loaded: Mesa reads the variable from the C environment when it starts.</summary>
    public static void LimitRasterThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThreadsVariable) is not null) return;
        // .NET's own environment is not the C one Mesa reads, so set it there too
        if (SetEnv(ThreadsVariable, "1", 0) != 0) Log.Warning("could not limit the software GL's threads (setenv failed)");
        Environment.SetEnvironmentVariable(ThreadsVariable, "1");
    }
}
