/*
 * Runs the sample's PlayerSave Lua module on a database built from the SQL text in the content
 * folder, so script, schema and starting rows are tested together. The constructor builds the
 * packaged database and publishes the module as a Lua global, and the tests drive it through
 * chunks.
 */
namespace EmberMarch.Client.Data.Tests;

/// <summary>The sample game's save module on the packaged database it ships with.</summary>
public sealed class SampleSaveTests : IDisposable
{
    private readonly DataFixture _f = new();

    public SampleSaveTests()
    {
        string content = Path.Combine(RepoRoot(), "content");
        SQLiteConnection.CreateDatabase(Path.Combine(_f.Packaged, "playerdata.db"), File.ReadAllText(Path.Combine(content, "Packaged", "playerdata.db.sql")));
        string module = File.ReadAllText(Path.Combine(content, "Lua", "Src", "Completed", "GameData", "PlayerSave.lua"));
        // The module's chunk returns its table as the first result.
        _f.Lua.SetGlobal("PlayerSave", _f.Lua.DoString(module, "PlayerSave")[0]);
    }

    public void Dispose()
    {
        // The module opens its own service, which the fixture does not list, so it is closed here
        // while the Lua environment still exists.
        _f.Run("PlayerSave.Close()");
        _f.Dispose();
    }

    private static string RepoRoot()
    {
        // Walks up from the test binaries to the folder that holds the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "EmberMarch.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void Inventory_and_settings_survive_a_restart()
    {
        _f.Run("PlayerSave.Startup()");
        Assert.Contains("PlayerSave launch 1, inventory: 面包 x5, 小药水 x3, 火把 x1", _f.Log.Infos);
        // Bread goes from 5 to 3. Taking 5 from 1 torch would leave -4, so the call returns false
        // and the 1 stays. The quotes and SQL in the map's name must be stored as plain text, and
        // the number 0.25 comes back as a string.
        var r = _f.Run("""
            local took = PlayerSave.AddItem('bread', '面包', -2)
            local tooMany = PlayerSave.AddItem('torch', '火把', -5)
            PlayerSave.AddItem("o'neil", "O'Neil's map'); drop table inventory; --", 1)
            PlayerSave.SetSetting('music_volume', 0.25)
            PlayerSave.Close()
            PlayerSave.Startup()
            return took, tooMany, PlayerSave.Count('bread'), PlayerSave.Count('torch'), PlayerSave.Count("o'neil"),
                   PlayerSave.GetSetting('music_volume'), PlayerSave.GetSetting('missing', 'fallback')
            """);
        Assert.Equal([true, false, 3L, 1L, 1L, "0.25", "fallback"], r);
        Assert.Contains("PlayerSave launch 2, inventory: 面包 x3, O'Neil's map'); drop table inventory; -- x1, 小药水 x3, 火把 x1", _f.Log.Infos);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void A_quantity_below_zero_is_refused_by_the_schema()
    {
        // Goes past AddItem, so the schema alone has to refuse the -1.
        var r = _f.Run("return PlayerSave.Open():Execute('update inventory set qty = ? where item_id = ?', { -1, 'bread' })");
        Assert.Null(r[0]);
        Assert.Contains(_f.Log.Errors, e => e.Contains("SQLiteException: Constraint"));
    }
}
