using EmberMarch.Client;
using EmberMarch.Tools.ContentTool;

const string Usage = """
    Usage: ContentTool build --content DIR --out DIR --scheme Resource|AssetBundle|AssetBundleEncrypted

      Writes OUT/Resources/ (the built-in resources; the configuration's res_scheme set to the scheme)
      and, under the bundle schemes, OUT/StreamingAssets/assetbundle/ (one bundle per folder, one per
      atlas, scene bundles under scene/ and scene/battle/, and the manifest bundle "assetbundle").
    """;

if (args.Length == 0 || args[0] is "--help" or "-h") { Console.WriteLine(Usage); return args.Length == 0 ? 64 : 0; }
if (args[0] != "build") { Console.Error.WriteLine($"error: unknown command '{args[0]}'"); Console.Error.WriteLine(Usage); return 64; }

string? content = null, output = null, scheme = null;
for (int i = 1; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option {args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--content": content = Value(); break;
            case "--out": output = Value(); break;
            case "--scheme": scheme = Value(); break;
            default: throw new ArgumentException($"unknown option '{args[i]}'");
        }
    }
    catch (ArgumentException e) { Console.Error.WriteLine("error: " + e.Message); Console.Error.WriteLine(Usage); return 64; }
}
if (content is null || output is null || scheme is null) { Console.Error.WriteLine("error: --content, --out and --scheme are required"); Console.Error.WriteLine(Usage); return 64; }
if (!Enum.TryParse<ELocalResourceScheme>(scheme, out var s) || !Enum.IsDefined(s) || scheme.Any(char.IsDigit))
{
    Console.Error.WriteLine($"error: unknown scheme '{scheme}'");
    return 64;
}

try
{
    var builder = new ContentBuilder(content, output, s);
    builder.Build();
    foreach (var line in builder.Report) Console.WriteLine(line);
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or GameConfigException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
