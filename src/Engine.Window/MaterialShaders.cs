/*
 * Switches raylib to a custom fragment shader for materials whose shader name calls for one.
 * TryBegin picks the program, loads it on first use, turns shader mode on and uploads the quad's
 * UV rectangle and the material's properties; the caller then draws and calls End. Programs are
 * cached by resource file and shared between materials until Dispose unloads them.
 */
using System.Reflection;
using Raylib_cs;

namespace EmberMarch.Engine.Window;

/// <summary>
/// The GPU shaders behind engine materials, picked by the material's shader name ("…Dissolve…",
/// "…Mask…"); other materials draw with raylib's default. Every float and vector property of the
/// material is uploaded to the uniform of the same name, when the shader has one.
/// </summary>
internal sealed class MaterialShaders : IDisposable
{
    private sealed class Program
    {
        public Raylib_cs.Shader Gpu;
        public int QuadUv;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// A null value records a failed load, so the resource is neither read nor its error logged
    /// again on each draw.
    /// </summary>
    private readonly Dictionary<string, Program?> _programs = new(StringComparer.Ordinal);

    /// <summary>The program for a material, or null for the default pipeline.</summary>
    public bool TryBegin(Material? material, Rect uv)
    {
        // True means shader mode is on and must be closed with End; each false return comes before
        // BeginShaderMode, so there is nothing to end.
        if (material is null || !EngineObject.IsAlive(material)) return false;
        string name = material.Shader.Name;
        // Dissolve is tested first, so a name containing both words gets dissolve.fs. The match is
        // case-sensitive.
        string? file = name.Contains("Dissolve", StringComparison.Ordinal) ? "dissolve.fs"
            : name.Contains("Mask", StringComparison.Ordinal) ? "mask.fs" : null;
        if (file is null) return false;
        if (!_programs.TryGetValue(file, out var program)) _programs[file] = program = Load(file);
        if (program is null) return false;

        Raylib.BeginShaderMode(program.Gpu);
        Raylib.SetShaderValue(program.Gpu, program.QuadUv, new System.Numerics.Vector4(uv.X, uv.Y, uv.Width, uv.Height), ShaderUniformDataType.Vec4);
        // Materials share the program, so values are uploaded on every call; properties without a
        // matching uniform give -1 and are skipped.
        foreach (var kv in material.FloatProperties)
            if (Location(program, kv.Key) is var loc and >= 0) Raylib.SetShaderValue(program.Gpu, loc, kv.Value, ShaderUniformDataType.Float);
        foreach (var kv in material.VectorProperties)
            if (Location(program, kv.Key) is var loc and >= 0)
                Raylib.SetShaderValue(program.Gpu, loc, new System.Numerics.Vector4(kv.Value.X, kv.Value.Y, kv.Value.Z, kv.Value.W), ShaderUniformDataType.Vec4);
        return true;
    }

    public static void End() => Raylib.EndShaderMode();

    private static int Location(Program p, string uniform)
    {
        // A -1 for an absent uniform is cached too, so each name is looked up once per program.
        if (!p.Locations.TryGetValue(uniform, out int loc)) p.Locations[uniform] = loc = Raylib.GetShaderLocation(p.Gpu, uniform);
        return loc;
    }

    private static Program? Load(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("EmberMarch.Engine.Window.Shaders." + file);
        if (stream is null) { Log.Error("missing shader resource " + file); return null; }
        string source = new StreamReader(stream).ReadToEnd();
        // Passing null for the vertex stage keeps raylib's default vertex shader.
        var gpu = Raylib.LoadShaderFromMemory(null, source);
        if (!Raylib.IsShaderValid(gpu)) { Log.Error("shader " + file + " did not compile; drawing without it"); return null; }
        var p = new Program { Gpu = gpu };
        p.QuadUv = Raylib.GetShaderLocation(gpu, "_QuadUv");
        return p;
    }

    public void Dispose()
    {
        // Failed loads are stored as null and have nothing to unload. Clearing the cache keeps a
        // second Dispose from unloading a program twice.
        foreach (var p in _programs.Values)
            if (p is not null) Raylib.UnloadShader(p.Gpu);
        _programs.Clear();
    }
}
