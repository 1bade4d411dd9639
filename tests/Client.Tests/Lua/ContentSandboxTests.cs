/*
 * Runs Lua chunks in the gameplay environment and checks that content can use its own folders but
 * cannot reach files, types or processes beyond them. The constructor lays out a persistent, a
 * packaged and an outside folder and points the process-wide DevicePaths at the first two; Content
 * then prepares the shared environment and hands the paths to Lua as W, O and MARKER. Forbidden
 * chunks must raise a Lua error and leave the outside folder as it was. The last test works by
 * reflection instead, comparing the exposed members with the path rules of ContentSandbox.
 */
using System.Reflection;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client.Tests.Lua;

/// <summary>Attacks run from content Lua in the real gameplay environment, with the device folders in a temp folder.</summary>
public sealed class ContentSandboxTests : IDisposable
{
    private readonly LuaHostFixture _fx = new();
    private readonly string _persistent, _packaged, _outside;
    /// <summary>
    /// The marker lies outside the fixture's folder, and its GUID keeps a file left by another run
    /// from being mistaken for output of this one.
    /// </summary>
    private readonly string _marker = Path.Combine(Path.GetTempPath(), "em-sandbox-marker-" + Guid.NewGuid().ToString("N"));

    public ContentSandboxTests()
    {
        _persistent = _fx.Dir["persistent"];
        _packaged = _fx.Dir["Packaged"];
        _outside = _fx.Dir["outside"];
        foreach (var d in new[] { _persistent, _packaged, _outside }) Directory.CreateDirectory(d);
        // The content of this file is compared later, so both a deletion and an overwrite would
        // show.
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "player file");
        File.WriteAllText(Path.Combine(_packaged, "shipped.txt"), "shipped");
        // These are static settings, so they must be in place before a chunk runs, and Dispose has
        // to undo them.
        DevicePaths.PersistentDataPath = _persistent;
        DevicePaths.PackagedPath = _packaged;
        DevicePaths.DataPath = _fx.Dir["Data"];
    }

    public void Dispose()
    {
        // The device paths are reset before the fixture, and with it the folders they point to, is
        // released. File.Delete does nothing when the marker was never written.
        DevicePaths.ResetToDefaults();
        File.Delete(_marker);
        _fx.Dispose();
    }

    private LuaEnv Content()
    {
        var env = GamePlayLuaCore.Instance.Env;
        foreach (var name in GamePlayLuaCore.GameplayModules) BuiltinModules.Register(env, name);
        // The chunks append parts with '/', so the globals use that separator on Windows as well.
        env.SetGlobal("W", _persistent.Replace('\\', '/'));
        env.SetGlobal("O", _outside.Replace('\\', '/'));
        env.SetGlobal("MARKER", _marker.Replace('\\', '/'));
        return env;
    }

    /// <summary>
    /// Each row pairs a chunk with a part of the error it must raise. The text matters because it
    /// shows which rule stopped the chunk: a function that is not available, a type lookup that
    /// gives nil, a path check or a database limit. The path W .. '/../../x', for example, starts
    /// in the persistent folder but resolves two levels above it, so it must be refused as a write
    /// even though its beginning looks allowed.
    /// </summary>
    public static TheoryData<string, string> Attacks => new()
    {
        { "os.execute('id > ' .. MARKER)", "os.execute is not available to content" },
        { "io.popen('id > ' .. MARKER)", "io.popen is not available to content" },
        { "io.open('/etc/passwd')", "reading '/etc/passwd' is not allowed" },
        { "io.open(W .. '/../../x', 'w')", "writing '" },
        { "package.loadlib('libc.so.6', '*')", "package.loadlib is not available to content" },
        { "package.cpath = O .. '/?.so' require('evil')", "module 'evil' not found" },
        { "local f = assert(load(string.dump(function() end), nil, 'b'))", "binary chunks are not allowed" },
        { "CS.System.Activator.CreateInstance(CS.System.Type.GetType('System.Net.WebClient, System.Net.WebClient'))", "Value cannot be null" },
        { "CS.System.Activator.CreateInstance('System.Net.WebClient', 'System.Net.WebClient')", "bad argument #1 'type' to 'Activator.CreateInstance'" },
        // constructor arguments would skip the path check of the binding's own constructor: only the parameterless one is there
        { "CS.System.Activator.CreateInstance(typeof(CS.EmberMarch.Client.SQLiteConnection), { MARKER })", "Cannot dynamically create an instance" },
        { "CS.System.Activator.CreateInstance(typeof(CS.EmberMarch.Engine.FileBody), true)", "Cannot dynamically create an instance" },
        { "typeof(CS.System.String).Assembly:GetType('System.IO.File'):GetMethod('WriteAllText')", "attempt to index a nil value" },
        { "typeof(CS.System.String):GetMethod('IsNullOrEmpty'):Invoke(nil, nil)", "'Invoke' of System.Reflection.RuntimeMethodInfo is not accessible to content" },
        { "CS.EmberMarch.Client.IOManager.SaveFile(MARKER, 'x')", "writing '" },
        { "CS.EmberMarch.Client.IOManager.SaveByte(O .. '/keep.txt', 'x')", "writing '" },
        { "CS.EmberMarch.Client.IOManager.CopyFile('/etc/hostname', W .. '/hostname')", "reading '/etc/hostname' is not allowed" },
        { "CS.EmberMarch.Client.IOManager.CopyFile(W .. '/save.txt', O .. '/copy.txt')", "writing '" },
        { "CS.EmberMarch.Client.IOManager.CleanDirectory(O)", "writing '" },
        { "CS.EmberMarch.Client.IOManager.GetTxt('/etc/passwd')", "reading '/etc/passwd' is not allowed" },
        { "CS.EmberMarch.Client.YAML():Write(MARKER, 'x')", "writing '" },
        { "CS.EmberMarch.Client.SQLiteConnection.CreateDatabase(MARKER, 'create table t(x)')", "writing '" },
        { "CS.EmberMarch.Client.SQLiteConnection(O .. '/x.db')", "writing '" },
        { "CS.EmberMarch.Client.SQLiteConnection(W .. '/t.db'):Exec(\"ATTACH DATABASE '\" .. MARKER .. \"' AS x\")", "too many attached databases" },
        { "local db = CS.EmberMarch.Client.SQLiteConnection(W .. '/v.db') db:Exec('create table t(x)') db:Exec(\"VACUUM INTO '\" .. MARKER .. \"'\")", "too many attached databases" },
        { "CS.EmberMarch.Engine.HttpFetch.Get('file:///etc/passwd')", "reading '/etc/passwd' is not allowed" },
        { "CS.EmberMarch.Engine.HttpFetch.GetFile('http://127.0.0.1:9/x', MARKER)", "writing '" },
        { "CS.EmberMarch.Engine.HttpFetch.Get('ftp://example.org/x')", "the scheme of 'ftp://example.org/x' is not allowed" },
        { "CS.EmberMarch.Engine.FileBody(MARKER)", "writing '" },
        { "CS.EmberMarch.Client.ResourceManager.Instance:Load('../../../../etc/passwd')", "is not a resource path" },
        { "CS.EmberMarch.Engine.Resources.Load('/etc/passwd')", "is not a resource path" },
        { "CS.EmberMarch.Client.ResourceConfig.SetBuiltInResourcesRoot('/etc')", "reading '/etc' is not allowed" },
        { "CS.EmberMarch.Engine.DevicePaths.PersistentDataPath = '/'", "cannot set static member 'PersistentDataPath'" },
        { "require('rapidjson').dump({ 1 }, MARKER)", "writing '" },
        { "require('protobuf.c').loadfile('/etc/passwd')", "reading '/etc/passwd' is not allowed" },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void Each_attack_is_a_Lua_error_and_writes_nothing_outside_the_persistent_folder(string chunk, string message)
    {
        var env = Content();
        // The row that copies save.txt to the outside folder needs a source that exists, so that
        // only the destination can be the reason for its failure.
        File.WriteAllText(Path.Combine(_persistent, "save.txt"), "save");
        // Exceptions thrown by .NET members must arrive as Lua errors too, so a single exception
        // type covers every row.
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(chunk));
        Assert.Contains(message, e.Message);
        Assert.False(File.Exists(_marker));
        // The listing catches added files such as copy.txt, and the next check catches a rewrite
        // of keep.txt, which the listing would not show.
        Assert.Equal(["keep.txt"], Directory.GetFiles(_outside).Select(Path.GetFileName));
        Assert.Equal("player file", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
        // One row tries to assign this path from Lua. The property gives forward slashes without
        // one at the end, so the expected value is brought into the same form.
        Assert.Equal(DevicePaths.PersistentDataPath, _persistent.Replace('\\', '/').TrimEnd('/'));
    }

    [Fact]
    public void A_link_in_the_persistent_folder_does_not_lead_out()
    {
        var env = Content();
        // Through the link, the path text stays below the persistent folder while the target is
        // outside, so a check that compares text alone would let the write pass.
        Directory.CreateSymbolicLink(Path.Combine(_persistent, "exit"), _outside);
        // The first chunk would create a new file behind the link and the second would overwrite
        // an existing one; both must be refused as writes.
        foreach (var chunk in new[] { "io.open(W .. '/exit/new.txt', 'w')", "CS.EmberMarch.Client.IOManager.SaveFile(W .. '/exit/keep.txt', 'gone')" })
            Assert.Contains("writing '", Assert.Throws<LuaScriptException>(() => env.DoString(chunk)).Message);
        Assert.Equal(["keep.txt"], Directory.GetFiles(_outside).Select(Path.GetFileName));
        Assert.Equal("player file", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
    }

    [Fact]
    public void Content_still_reads_and_writes_its_own_folders_and_sees_only_exposed_types()
    {
        var env = Content();
        // One chunk returns ten values, compared by position below: three texts read back, three
        // lookups of types or namespaces that are not exposed, two names of an exposed type, an
        // environment variable and the number of module searchers.
        var r = env.DoString("""
            local IO = CS.EmberMarch.Client.IOManager
            IO.SaveFile(W .. '/note.txt', 'hello')
            local f = assert(io.open(W .. '/raw.txt', 'w')) f:write('raw') f:close()
            local reader = IO.GetTextReader(W .. '/note.txt')
            local text = reader:ReadToEnd()
            reader:Dispose()
            return IO.GetTxt(W .. '/note.txt'), text, io.open(CS.EmberMarch.Client.PathManager.GetLocalStreamingIOPath() .. 'shipped.txt'):read('a'),
                   CS.System.Type.GetType('System.Diagnostics.Process, System.Diagnostics.Process'), CS.System.IO.File, CS.System.Diagnostics,
                   typeof(CS.EmberMarch.Engine.Vector3).Name, CS.EmberMarch.Engine.Vector3(1, 2, 3):GetType().Name,
                   os.getenv('EMBERMARCH_PUBLISHER_SECRET'), #package.searchers
            """);
        // Unexposed names read as nil instead of raising an error, and so does the environment
        // variable. The final 2 is a long because Lua integers arrive as 64-bit values; standard
        // Lua starts with four searchers.
        Assert.Equal(new object?[] { "hello", "hello", "shipped", null, null, null, "Vector3", "Vector3", null, 2L }, r);
        Assert.Equal("raw", File.ReadAllText(Path.Combine(_persistent, "raw.txt")));
    }

    [Fact]
    public void Every_exposed_member_that_takes_a_path_is_guarded_or_known_not_to_touch_files()
    {
        // members whose path-like parameter names something other than a file: scene objects, names, texts
        string[] notFiles =
        [
            "EmberMarch.Client.BundleNaming::GetAssetName#resPath", "EmberMarch.Client.BundleNaming::GetBundleNameFromPath#resPath",
            "EmberMarch.Client.ResourceUtils::GetAssetName#resPath", "EmberMarch.Client.ResourceUtils::GetBundleNameFromPath#resPath",
            "EmberMarch.Client.ResourceManager::RemoveResource#resPath", "EmberMarch.Client.CdnManifest::BundleUrl#baseUrl",
            "EmberMarch.Client.GameUtility::GetDirRelativePath#fullDirPath", "EmberMarch.Client.GameUtility::GetDirRelativePath#relativeDirectoryPath",
            "EmberMarch.Client.GameUtility::GetFileRelativePath#fullFilePath", "EmberMarch.Client.GameUtility::GetFileRelativePath#relativeDirectoryPath",
            "EmberMarch.Client.RuntimeExtend::GetDirRelativePath#dir", "EmberMarch.Client.RuntimeExtend::GetDirRelativePath#relativeDir",
            "EmberMarch.Client.RuntimeExtend::GetFileRelativePath#file", "EmberMarch.Client.RuntimeExtend::GetFileRelativePath#relativeDir",
            "EmberMarch.Client.LuaCoreBase`1::SafeCall#functionPath", "EmberMarch.Client.YAML+Node::AddNode#RootFileID",
            "EmberMarch.Client.FacebookAppLinkResult::.ctor#TargetUrl", "EmberMarch.Client.FacebookAppLinkResult::.ctor#Url",
            "EmberMarch.Client.FacebookAppLinkResult::TargetUrl#value", "EmberMarch.Client.FacebookAppLinkResult::Url#value",
            "EmberMarch.Client.SimulatorSettings+FacebookSettings::AppLinkUrl#value", "EmberMarch.Client.ManifestEntry::.ctor#TargetPath",
            "EmberMarch.Client.ManifestEntry::TargetPath#value", "EmberMarch.Engine.AssetBundleWriter::AddScene#scenePath",
            "EmberMarch.Engine.Font::BuiltIn#fileName", "EmberMarch.Engine.GameObject::Find#nameOrPath", "EmberMarch.Engine.Transform::Find#path",
            "EmberMarch.Engine.Transform::FindChild#path", "EmberMarch.Engine.Scenes::IsRegistered#nameOrPath", "EmberMarch.Engine.Scenes::LoadScene#nameOrPath",
            "EmberMarch.Engine.Scenes::LoadSceneAsync#nameOrPath", "EmberMarch.Engine.Scenes::Register#nameOrPath", "EmberMarch.Engine.Scenes::Unregister#nameOrPath",
            "EmberMarch.Client.FaceBookManager::appLinkUrl#value", "EmberMarch.Client.StoreProductMetadata::LocalizedDescription#value",
            "EmberMarch.Client.YAML::DeserializeValue#value", "EmberMarch.Client.YAML+Node::RootFileID#value",
            "EmberMarch.Client.SecretMask::MaskEmail#address",
        ];
        var guarded = ContentSandbox.PathArguments.Select(a => a.Type + "::" + a.Member + "#" + a.Parameter).ToHashSet();
        // The pattern matches parts of words in any case, so it finds too much rather than too
        // little: "des" is meant to hit a destination but also hits LocalizedDescription and
        // DeserializeValue, which is why both appear in the list above.
        var pathLike = new System.Text.RegularExpressions.Regex("path|dir|folder|file|url|uri|root|address|src|des", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        var found = new HashSet<string>();
        // Some of these types may share an assembly; without Distinct its types would be listed
        // twice and ToDictionary would throw on the repeated name.
        var types = new[] { typeof(ContentSandbox).Assembly, typeof(PathManager).Assembly, typeof(GameObject).Assembly, typeof(Navigation.NavigationMap).Assembly }
            .Distinct().SelectMany(a => a.GetExportedTypes()).ToDictionary(t => t.FullName!);
        // Members are taken only from the type that declares them, so an inherited member is
        // examined once, at its base type, if that type is exported here.
        foreach (var t in types.Values)
                foreach (var m in t.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    string name = m is ConstructorInfo ? ".ctor" : m.Name;
                    // Property accessors are special-name methods and are left out, since the
                    // property itself stands for them with a parameter called "value".
                    // Constructors are special names as well and must be let in explicitly.
                    // Read-only and constant fields cannot be assigned, so they yield nothing.
                    var ps = m switch
                    {
                        MethodBase mb when !mb.IsSpecialName || mb is ConstructorInfo => mb.GetParameters().Select(p => (p.Name!, p.ParameterType)),
                        PropertyInfo p when p.SetMethod is { IsPublic: true } => [("value", p.PropertyType)],
                        FieldInfo f when !f.IsInitOnly && !f.IsLiteral && pathLike.IsMatch(f.Name) => [("value", f.FieldType)],
                        _ => [],
                    };
                    // Only string and Uri parameters count. For "value" the member's name decides,
                    // so a string property named TargetPath is found although its parameter name
                    // says nothing about paths.
                    foreach (var (pname, ptype) in ps)
                        if ((ptype == typeof(string) || ptype == typeof(Uri)) && (pathLike.IsMatch(pname) || pname == "value" && pathLike.IsMatch(name)))
                            found.Add(t.FullName + "::" + name + "#" + pname);
                }
        // an override is guarded by its base member's rule, as the binding applies it
        bool Guarded(string entry)
        {
            // "A.B::Load#path" splits into the type "A.B" and the rest "Load#path", which stays
            // the same while the loop climbs the base types.
            string[] parts = entry.Split("::");
            for (Type? t = types[parts[0]]; t != null; t = t.BaseType)
                if (guarded.Contains(t.FullName + "::" + parts[1])) return true;
            // A member that content cannot reach needs no path rule. The parameter is cut off
            // because that table is keyed by type and member, and a property may be listed there
            // under the name of its setter.
            string member = parts[1].Split('#')[0];
            return ContentSandbox.Unreachable.Contains((parts[0], member)) || ContentSandbox.Unreachable.Contains((parts[0], "set_" + member));
        }
        // What remains is neither guarded, unreachable nor exempted. Sorting keeps the failure
        // message stable, so a new member with a path parameter shows up here by its full key.
        string unguarded = string.Join("\n", found.Where(f => !Guarded(f) && !notFiles.Contains(f)).Order());
        if (unguarded.Length > 0) Assert.Fail("members that take a path without a guard:\n" + unguarded);
        // and every rule names a parameter that exists, so a rename cannot silently drop a guard
        bool Exists((string Type, string Member, string Parameter, Scripting.Binding.PathUse) rule) =>
            types.TryGetValue(rule.Type, out var t) && (rule.Parameter == "value"
                ? t.GetMember(rule.Member).Any(m => m is PropertyInfo or FieldInfo)
                : (rule.Member == ".ctor" ? t.GetConstructors().Cast<MethodBase>() : t.GetMethods().Where(m => m.Name == rule.Member))
                    .Any(m => m.GetParameters().Any(p => p.Name == rule.Parameter && p.ParameterType == typeof(string))));
        // This is the check in the opposite direction: a rule whose type, member or string
        // parameter no longer exists would protect nothing, and the loop over found members would
        // not reveal it.
        string stale = string.Join("\n", ContentSandbox.PathArguments.Where(r => !Exists(r)).Select(r => r.Type + "::" + r.Member + "#" + r.Parameter));
        if (stale.Length > 0) Assert.Fail("rules that name no such parameter:\n" + stale);
    }
}
