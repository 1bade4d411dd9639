/*
 * Checks how preferences are stored: value types, saving, recovery from damaged files and the
 * location of the store. Each test points the persistent path at its own temporary folder and uses
 * ReloadFromDisk to imitate a restart, after which values have to come from the file. The paths
 * and the store are static, so Dispose puts them back for later tests.
 */
using EmberMarch.Engine;

namespace EmberMarch.Engine.Tests;

public class PreferencesTests : EngineTestBase
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "em-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests()
    {
        DevicePaths.PersistentDataPath = _dir;
        // Discards values held in memory from before the path changed.
        Preferences.ReloadFromDisk();
    }

    public override void Dispose()
    {
        // Values are dropped while the path still points at the temporary folder; only then do the
        // default paths return.
        Preferences.ReloadFromDisk();
        DevicePaths.ResetToDefaults();
        // The store sits in a sibling folder with the suffix .preferences, so deleting the
        // persistent folder alone would leave it behind.
        foreach (var d in new[] { _dir, _dir + ".preferences" })
            try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        Preferences.SetString("UN", "玩家一");
        Preferences.SetInt("SERVER", 3);
        Preferences.SetFloat("vol", 0.25f);
        Step(); // written at the end of the frame
        Preferences.ReloadFromDisk();
        Assert.Equal("玩家一", Preferences.GetString("UN"));
        Assert.Equal(3, Preferences.GetInt("SERVER"));
        Assert.Equal(0.25f, Preferences.GetFloat("vol"));
        Assert.Equal(7, Preferences.GetInt("UN", 7)); // wrong type reads as the default
        Assert.True(Preferences.HasKey("vol"));
        Preferences.DeleteKey("vol");
        // Writes at once, without waiting for the end of a frame.
        Preferences.Save();
        Preferences.ReloadFromDisk();
        Assert.False(Preferences.HasKey("vol"));
        Assert.Equal("fallback", Preferences.GetString("missing", "fallback"));
    }

    [Fact]
    public void A_crash_mid_save_leaves_the_previous_store()
    {
        Preferences.SetString("k", "old");
        Preferences.Save();
        // What a crash during the next save leaves behind: a half-written temporary file.
        File.WriteAllText(Preferences.FilePath + ".tmp", "{\"k\": {\"t\":\"s\",\"v\":\"ne");
        // Loading has to ignore the half-written temporary file and read the intact store.
        Preferences.ReloadFromDisk();
        Assert.Equal("old", Preferences.GetString("k"));
        Preferences.SetString("k", "new");
        Preferences.Save();
        Preferences.ReloadFromDisk();
        Assert.Equal("new", Preferences.GetString("k"));
        // The next successful save leaves no temporary file, not even the stale one.
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
    }

    /// <summary>
    /// The cases are broken JSON, an array at the top, an entry that is not an object and an
    /// unknown type tag.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"t\":\"q\",\"v\":\"1\"}}")]
    public void A_corrupt_store_is_set_aside_and_starts_empty(string content)
    {
        Directory.CreateDirectory(DevicePaths.PreferencesPath);
        File.WriteAllText(Preferences.FilePath, content);
        // This first read is what loads the file, since it was written after the reload in the
        // constructor; the error is logged here too.
        Assert.False(Preferences.HasKey("k"));
        Assert.Contains(Errors, e => e.Contains("corrupt"));
        var aside = Directory.GetFiles(DevicePaths.PreferencesPath, Preferences.FileName + ".corrupt-*");
        Assert.Single(aside);
        // The damaged file is kept with its content unchanged under the new name.
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void The_store_lives_beside_the_persistent_folder_and_an_old_one_inside_it_is_carried_over()
    {
        Assert.Equal(_dir.Replace('\\', '/') + ".preferences/preferences.json", Preferences.FilePath.Replace('\\', '/'));
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), """{"UN": {"t":"s","v":"old"}}""");
        Preferences.ReloadFromDisk();
        Assert.Equal("old", Preferences.GetString("UN"));
        // Reading the value moved the old store out of the persistent folder, so emptying that
        // folder next must not lose it.
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName)));
        Directory.Delete(_dir, true); // what emptying the content folder does
        Preferences.ReloadFromDisk();
        Assert.Equal("old", Preferences.GetString("UN"));
    }

    [Fact]
    public void The_default_persistent_folder_is_named_by_the_host()
    {
        string product = Application.ProductName;
        try
        {
            DevicePaths.ResetToDefaults();
            Application.ProductName = "";
            // With no product name the getter throws instead of picking a folder.
            Assert.Throws<InvalidOperationException>(() => DevicePaths.PersistentDataPath);
            Application.ProductName = "em-test-" + Guid.NewGuid().ToString("N");
            string path = DevicePaths.PersistentDataPath;
            Assert.EndsWith("/" + Application.ProductName, path);
            // This form of Delete throws if the folder is missing or not empty, so it also shows
            // that reading the path created an empty folder.
            Directory.Delete(path);
        }
        finally
        {
            Application.ProductName = product;
            // Points back at the test's folder, because the reload in Dispose runs before the
            // paths are reset.
            DevicePaths.PersistentDataPath = _dir;
        }
    }
}
