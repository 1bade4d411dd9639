using EmberMarch.Tools.ShotCheck;

// Checks a folder of screenshots (or the PNG files named): each non-blank, each distinct from every other.
// Exit 0 when all pass, 1 when one fails, 64 on bad arguments.
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: ShotCheck DIR | FILE.png...");
    return 64;
}
var files = args.Length == 1 && Directory.Exists(args[0])
    ? Directory.GetFiles(args[0], "*.png").Order(StringComparer.Ordinal).ToArray()
    : args;
var missing = files.Where(f => !File.Exists(f)).ToList();
if (files.Length == 0 || missing.Count > 0)
{
    Console.Error.WriteLine(files.Length == 0 ? "no PNG files in " + args[0] : "no such file: " + string.Join(", ", missing));
    return 64;
}
var (lines, faults) = Screenshots.Check(files.Select(Picture.Load).ToList());
foreach (var l in lines) Console.WriteLine(l);
foreach (var f in faults) Console.WriteLine("FAIL " + f);
Console.WriteLine(faults.Count == 0 ? $"ok: {files.Length} pictures, each non-blank and distinct" : $"{faults.Count} checks failed");
return faults.Count == 0 ? 0 : 1;
