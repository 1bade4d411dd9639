/*
 * Finds the repository root, generates the reference in memory and compares it with the folder on
 * disk. With --check it reports the differences and exits 1 if there are any; otherwise it
 * rewrites the folder and exits 0.
 */
using EmberMarch.Tools.LuaApiGen;

// Writes docs/lua-api/ (or checks it is current with --check) from the exposure list and the binding.
string? root = FindRoot(AppContext.BaseDirectory) ?? FindRoot(Environment.CurrentDirectory);
if (root is null) { Console.Error.WriteLine("error: the repository root (EmberMarch.slnx) was not found"); return 1; }
bool check = args.Contains("--check");
if (args.Any(a => a is not "--check")) { Console.Error.WriteLine("usage: LuaApiGen [--check]"); return 64; }

string outDir = Path.Combine(root, "docs", "lua-api");
var files = LuaApiDocs.Generate(root);
var stale = LuaApiCheck.Differences(outDir, files);
if (check)
{
    foreach (var s in stale) Console.Error.WriteLine(s);
    if (stale.Count > 0) Console.Error.WriteLine("docs/lua-api is out of date: run `dotnet run --project tools/LuaApiGen`");
    return stale.Count == 0 ? 0 : 1;
}
// The whole folder goes first, so pages that are no longer generated do not linger. Files kept
// there by hand are lost too.
if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
foreach (var (rel, text) in files)
{
    string path = Path.Combine(outDir, rel);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text);
}
Console.WriteLine($"{files.Count} files into {outDir}");
return 0;

// Walks up from the given folder to the drive's root; null means no parent holds the solution
// file.
static string? FindRoot(string from)
{
    for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "EmberMarch.slnx"))) return d.FullName;
    return null;
}
