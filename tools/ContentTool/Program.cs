/*
 * Runs a command line tool that builds game content, publishes and signs CDN folders, makes
 * signing keys and serves a folder over HTTP. The first argument picks the command; ParseOptions
 * splits the rest into options and positional, which the local functions below share, so parsing
 * must come before any command runs. Each command returns the exit code: 0 for success, 1 for work
 * that failed and 64 for a wrong command line, the last through Fail64. The expected exceptions of
 * a command are turned into one error line and code 1.
 */
using System.Globalization;
using EmberMarch.Client;
using EmberMarch.Tools.ContentTool;

// In a raw string the indentation of the closing quotes is removed from each line, so no text line
// may be indented less than they are.
const string Usage = """
    Usage:
      ContentTool build --content DIR [--overlay DIR] --out DIR --scheme Resource|AssetBundle|AssetBundleEncrypted [--no-check] [--watch]
                        [--public-key FILE | --unsigned]
          Writes OUT/Resources/ (the built-in resources; the configuration's res_scheme set to the scheme)
          and, under the bundle schemes, OUT/Packaged/assetbundle/ (one bundle per folder, one per
          atlas, scene bundles under scene/ and scene/battle/, and the manifest bundle "assetbundle").
          --overlay adds or replaces files of the content folder (a newer version of some files).
          First checks the content (Lua compiles, JSON parses, prefabs, scenes and materials name known
          components, fields of the right types and references that resolve); a problem is printed as
          FILE:LINE:COLUMN: message and nothing is built (exit 1). --no-check skips the check.
          --watch builds again on every change of those folders and names the output files that changed.
          The configuration gets <update manifest_public_key="..."/>: the public key file given, else
          that of $EMBERMARCH_CONTENT_KEY, else that of this user's development key (made on first use
          under the user's configuration folder). --unsigned leaves the configuration's key as it is.
      ContentTool publish --packaged BUILD --newer BUILD --out CDN [--mode Debug|Release] [--sign KEYFILE | --unsigned]
                          [--delta-from OLD...]
          Writes CDN/EmberMarch/Android/<mode>/: the newer configuration, ChangedResInfo.txt, the
          bundles of the newer build that differ from the packaged one and ChangedResInfo.txt.sig, signed
          with the private key file given, else that of $EMBERMARCH_CONTENT_KEY, else the development key.
          --delta-from names earlier versions that players hold (a build output, or an earlier published
          CDN folder): each changed bundle found there also gets a patch from that version (zstd with the
          old bundle as reference), listed in the manifest; a client holding that version fetches the patch.
          Prints each bundle's size and its patches' sizes, and the bytes saved.
      ContentTool sign --cdn CDN [--mode Debug|Release] [--sign KEYFILE]
          Signs a published folder again (after its manifest or configuration was edited by hand).
      ContentTool keygen --out PREFIX
          Makes an ECDSA P-256 key pair for releases: PREFIX.private.pem (keep it secret, outside the
          repository; readable by its owner only) and PREFIX.public.txt, the value for the client's
          <update manifest_public_key="..."/>. EMBERMARCH_CONTENT_KEY=PREFIX makes build and publish use it.
      ContentTool serve DIR [--port N]
          Serves a CDN folder over HTTP on 127.0.0.1 (default port 8080) until Ctrl+C: GET and HEAD, with
          single byte ranges (206, 416) as a CDN answers them, so an interrupted download resumes.
    """;

// Both cases print the usage to standard output, but only a request for help counts as success.
if (args.Length == 0 || args[0] is "--help" or "-h") { Console.WriteLine(Usage); return args.Length == 0 ? 64 : 0; }

// Declared outside the try so that the local functions can use them. The catch returns, so both
// are assigned whenever a command runs.
Dictionary<string, string> options;
List<string> positional;
try
{
    (options, positional) = ParseOptions(args.Skip(1).ToArray());
    // Checked once here for all commands, so PublicKey and SigningKey can test --unsigned first
    // without hiding a key the user gave.
    if (options.ContainsKey("--unsigned") && (options.ContainsKey("--sign") || options.ContainsKey("--public-key")))
        throw new ArgumentException("--unsigned does not go with a key");
}
catch (ArgumentException e) { return Fail64(e.Message); }

// Only the exception types listed in the filter become a short message. Any other type leaves the
// program unhandled, with its stack trace, so a new expected failure needs one of these types or
// an entry in the list.
try
{
    switch (args[0])
    {
        case "build": return Build();
        case "publish": return Publish();
        case "serve": return Serve();
        case "keygen": return KeyGen();
        case "sign": return Sign();
        default: return Fail64($"unknown command '{args[0]}'");
    }
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or GameConfigException or System.Text.Json.JsonException
                           or ArgumentException or System.Security.Cryptography.CryptographicException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}

int Build()
{
    if (!options.TryGetValue("--content", out var content) || !options.TryGetValue("--out", out var output) || !options.TryGetValue("--scheme", out var scheme))
        return Fail64("--content, --out and --scheme are required");
    // TryParse also accepts numbers, so "1" could pass as a defined scheme; the digit test leaves
    // only names. Case matters: "resource" is not "Resource".
    if (!Enum.TryParse<ELocalResourceScheme>(scheme, out var s) || !Enum.IsDefined(s) || scheme.Any(char.IsDigit))
        return Fail64($"unknown scheme '{scheme}'");
    if (options.ContainsKey("--watch"))
    {
        // These are the user's own folders, not the merged copy, which lives only as long as one
        // build.
        var folders = options.TryGetValue("--overlay", out var o) ? new[] { content, o } : new[] { content };
        // a failed check prints its problems and the watch goes on: the next change may fix them
        void Once() => BuildOnce(content, output, s);
        // Builds once before waiting for changes. A failed check does not end the watch, but an
        // exception here, such as for a missing overlay folder, goes to the outer catch and ends
        // the command with 1.
        Once();
        using var stop = new CancellationTokenSource();
        // Cancelling the key press keeps the process alive, so the token can end the watch and the
        // command returns normally.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        new BuildWatcher(folders, output, Once).Run(Console.Out, stop.Token);
        return 0;
    }
    return BuildOnce(content, output, s);
}

// One complete build, called again for each change under --watch. It starts from the folders each
// time and keeps nothing from the previous run.
int BuildOnce(string content, string output, ELocalResourceScheme s)
{
    string? merged = null;
    // content may be pointed at the merged copy below; the check also receives the folder the user
    // named.
    string original = content;
    try
    {
        if (options.TryGetValue("--overlay", out var overlay))
        {
            // A fresh name per build keeps files of an earlier merge, or of another running
            // instance, out of this one.
            merged = Path.Combine(Path.GetTempPath(), "contenttool-" + Guid.NewGuid().ToString("N"));
            CopyTree(content, merged);
            // The order matters: the overlay is copied second and overwrites. If both folders hold
            // a.lua, the overlay's is the one that is checked and built.
            CopyTree(overlay, merged);
            content = merged;
        }
        // A missing content folder skips the check and is left to the builder. A failed check
        // returns before the key is looked up, so it neither reads nor makes one.
        if (!options.ContainsKey("--no-check") && Directory.Exists(content)
            && !ContentCheck.Report(original, overlay, content, Console.Out, Console.Error)) return 1;
        var builder = new ContentBuilder(content, output, s) { ManifestPublicKey = PublicKey() };
        builder.Build();
        foreach (var line in builder.Report) Console.WriteLine(line);
        return 0;
    }
    finally
    {
        // Runs after success, a failed check and exceptions alike. The folder may not exist, since
        // CopyTree creates folders only for files it copies.
        if (merged is not null && Directory.Exists(merged)) Directory.Delete(merged, recursive: true);
    }
}

int Publish()
{
    if (!options.TryGetValue("--packaged", out var packaged) || !options.TryGetValue("--newer", out var newer) || !options.TryGetValue("--out", out var output))
        return Fail64("--packaged, --newer and --out are required");
    // Debug applies when --mode is absent. The exact test on the next line means Enum.Parse
    // further down gets one of two names.
    string modeText = options.GetValueOrDefault("--mode", "Debug");
    if (modeText is not ("Debug" or "Release")) return Fail64("--mode is Debug or Release");
    // The key is loaded before publishing begins, so an unreadable key file stops the command
    // before the publisher runs. Null means --unsigned was given.
    string? key = SigningKey();
    // Undoes the newline join that ParseOptions uses to keep several folders in one option value.
    var deltaFrom = options.TryGetValue("--delta-from", out var d) ? d.Split('\n') : [];
    var publisher = new CdnPublisher(packaged, newer, output, Enum.Parse<ECDNMode>(modeText)) { SigningKeyPem = key, DeltaFrom = deltaFrom };
    publisher.Publish();
    foreach (var line in publisher.Report) Console.WriteLine(line);
    // Warnings go to standard error after the publish and do not change the exit code, so a script
    // has to read them to notice a missing migration.
    foreach (var warning in DatabaseMigrationCheck.Warnings(packaged, newer)) Console.Error.WriteLine("warning: " + warning);
    return 0;
}

// the public key a build puts into its configuration: --public-key FILE, none with --unsigned, else the team or development key
string? PublicKey()
{
    if (options.ContainsKey("--unsigned")) return null;
    // Trimmed because the text becomes a configuration value, where the file's final line break
    // does not belong.
    if (options.TryGetValue("--public-key", out var keyFile)) return File.ReadAllText(keyFile).Trim();
    var (key, note) = SigningKeys.BuildKey();
    Console.WriteLine(note);
    return key;
}

// the private key publish and sign use: --sign FILE, none with --unsigned, else the team or development key
string? SigningKey()
{
    if (options.ContainsKey("--unsigned")) return null;
    if (options.TryGetValue("--sign", out var keyFile)) return File.ReadAllText(keyFile);
    var (pem, note) = SigningKeys.PublishKey();
    Console.WriteLine(note);
    return pem;
}

// Signs from the manifest and configuration as they are on disk, so it has to run again after
// either is edited.
int Sign()
{
    if (!options.TryGetValue("--cdn", out var cdn)) return Fail64("--cdn is required");
    if (options.ContainsKey("--unsigned")) return Fail64("sign signs; --unsigned does not go with it");
    string modeText = options.GetValueOrDefault("--mode", "Debug");
    if (modeText is not ("Debug" or "Release")) return Fail64("--mode is Debug or Release");
    // Must name the same mode the folder was published with: the argument is true for Debug and
    // false for Release.
    string dir = Path.Combine(cdn, BundleLayout.CdnModeDir(modeText == "Debug"));
    string manifest = Path.Combine(dir, PathManager.ChangedResInfoFile);
    string config = Path.Combine(dir, PathManager.GameConfigPath + PathManager.GameConfigExtension);
    // Both files are input to the signature, so one alone is not enough. The command line itself
    // was valid, hence code 1 without the usage text.
    if (!File.Exists(manifest) || !File.Exists(config)) { Console.Error.WriteLine($"error: '{dir}' holds no published manifest and configuration"); return 1; }
    // SigningKey returns null for --unsigned, which was turned away above; that is what the
    // null-forgiving mark relies on.
    File.WriteAllText(Path.Combine(dir, ManifestSignature.SignatureFile), ManifestSignature.Sign(SigningKey()!, File.ReadAllBytes(manifest), File.ReadAllBytes(config)));
    Console.WriteLine("signed " + Path.Combine(dir, ManifestSignature.SignatureFile));
    return 0;
}

int KeyGen()
{
    if (!options.TryGetValue("--out", out var prefix)) return Fail64("--out PREFIX is required");
    string privatePath = prefix + SigningKeys.PrivateSuffix, publicPath = prefix + SigningKeys.PublicSuffix;
    SigningKeys.Write(prefix, exclusive: true);
    // Read back from the file just written, so the printed configuration line matches what is on
    // disk. Of the private key only the path is printed.
    string publicKey = File.ReadAllText(publicPath).Trim();
    Console.WriteLine($"private key: {privatePath}");
    Console.WriteLine($"public key:  {publicPath}");
    Console.WriteLine($"client configuration: <update manifest_public_key=\"{publicKey}\" />");
    return 0;
}

// Blocks until Ctrl+C cancels the token, then disposes the server and returns 0.
int Serve()
{
    if (positional.Count != 1) return Fail64("serve needs one folder");
    int port = 8080;
    // Without --port the test stops at its first operand and port keeps 8080. With it, TryParse
    // overwrites port and the range is tested on the new value, so 0 and 70000 are refused.
    if (options.TryGetValue("--port", out var p) && (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        return Fail64("--port needs a number from 1 to 65535");
    if (!Directory.Exists(positional[0])) { Console.Error.WriteLine($"error: no folder '{positional[0]}'"); return 1; }
    using var server = new CdnServer(positional[0], port);
    server.Start();
    Console.WriteLine($"serving {Path.GetFullPath(positional[0])} at {server.Prefix} (Ctrl+C stops)");
    using var stop = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
    // GetResult rethrows the original exception rather than an AggregateException, so the outer
    // filter can still match it by type.
    server.RunAsync(stop.Token).GetAwaiter().GetResult();
    return 0;
}

// For mistakes in the command line only: it prints the whole usage after the message. Failures of
// the work itself print one line and return 1.
int Fail64(string message)
{
    Console.Error.WriteLine("error: " + message);
    Console.Error.WriteLine(Usage);
    return 64;
}

// Options may stand in any order among the positional arguments. Flags are stored with an empty
// value and tested by presence. A repeated option keeps its last value, except --delta-from, which
// accumulates. Which options suit which command is not checked here.
static (Dictionary<string, string>, List<string>) ParseOptions(string[] a)
{
    var opts = new Dictionary<string, string>(StringComparer.Ordinal);
    var pos = new List<string>();
    for (int i = 0; i < a.Length; i++)
    {
        if (!a[i].StartsWith("--", StringComparison.Ordinal)) { pos.Add(a[i]); continue; }
        if (a[i] == "--no-check") { opts[a[i]] = ""; continue; }
        if (a[i] == "--watch") { opts[a[i]] = ""; continue; }
        if (a[i] == "--unsigned") { opts[a[i]] = ""; continue; }
        if (a[i] == "--delta-from")
        {
            // one or more folders, up to the next option
            var dirs = new List<string>();
            while (i + 1 < a.Length && !a[i + 1].StartsWith("--", StringComparison.Ordinal)) dirs.Add(a[++i]);
            if (dirs.Count == 0) throw new ArgumentException("option --delta-from needs at least one folder");
            // "--delta-from A B --delta-from C" first stores A and B, then joins C after them, so
            // Publish splits the value into A, B, C.
            opts["--delta-from"] = string.Join('\n', opts.TryGetValue("--delta-from", out var earlier) ? [earlier, .. dirs] : dirs);
            continue;
        }
        // A new option that takes a value must be added to this list; a new flag needs its own
        // test above, or it is refused here.
        if (a[i] is not ("--content" or "--overlay" or "--out" or "--scheme" or "--packaged" or "--newer" or "--mode" or "--port" or "--sign"
            or "--public-key" or "--cdn"))
            throw new ArgumentException($"unknown option '{a[i]}'");
        if (i + 1 >= a.Length) throw new ArgumentException($"option {a[i]} needs a value");
        opts[a[i]] = a[++i];
    }
    return (opts, pos);
}

// Copies the files of a tree over another, keeping relative paths and replacing files already
// there. Folders without files are not carried over, and a missing source throws, which ends the
// command with code 1.
static void CopyTree(string from, string to)
{
    if (!Directory.Exists(from)) throw new IOException($"no folder '{from}'");
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        string target = Path.Combine(to, Path.GetRelativePath(from, file));
        // File.Copy does not create folders, so the target's folder is made first; creating one
        // that exists does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}
