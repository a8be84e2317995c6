/*
 * Checks that a profile store keeps its values on disk and copes with missing, damaged and
 * half-written files. Each test works on a real file in a temporary directory, and a restart is
 * imitated by building a second ProfileStore on the same path. Loading happens in the constructor,
 * so a test prepares the files first and then looks at what the new store holds and what it left
 * in the directory.
 */
using CashCircuit.Engine;

namespace CashCircuit.Engine.Tests.Store;

public sealed class ProfileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// files, and Dispose removes the directory afterwards.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("cc-store-").FullName;
    string FilePath => Path.Combine(_dir, "profile.json");
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_restart_with_their_kinds_and_defaults()
    {
        var s = new ProfileStore(FilePath);
        s.SetInt("PlayerCoins", 1500);
        s.SetFloat("SFXVolume", 0.25f);
        s.SetString("NickName", "Rāj \"quoted\"");
        // JSON has no number for infinity, so this value shows that the file format makes its own
        // provision for it.
        s.SetFloat("Odd", float.PositiveInfinity);
        Assert.Equal(1500, s.GetInt("PlayerCoins", 1000)); // seen before any save
        s.Save();

        var again = new ProfileStore(FilePath);
        Assert.Equal(1500, again.GetInt("PlayerCoins", 1000));
        Assert.Equal(0.25f, again.GetFloat("SFXVolume", 0.5f));
        Assert.Equal("Rāj \"quoted\"", again.GetString("NickName"));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("Odd"));
        Assert.Equal(1000, again.GetInt("playercoins", 1000)); // keys are case-sensitive
        Assert.Equal(7, again.GetInt("SFXVolume", 7));          // another kind reads as the default
        Assert.Equal("", again.GetString("Missing"));
    }

    /// <summary>
    /// The cases fail at different depths: no JSON at all, JSON cut short, a root of the wrong
    /// type, and a sound layout whose "i" entry holds a string or a fraction.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"i\":1}")] // truncated
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"i\":\"x\"}}}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"i\":1.5}}}")]
    public void A_damaged_file_starts_empty_and_is_kept_aside(string content)
    {
        File.WriteAllText(FilePath, content);
        var lines = new List<string>();
        // The sink has to be in place before the store is built, because the damage is found and
        // reported during construction.
        var log = new EngineLog(); log.AddSink(lines.Add);
        var s = new ProfileStore(FilePath, log);
        Assert.Equal(0, s.Count);
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.False(File.Exists(FilePath));
        // After setting the damaged file aside the store must still be usable: the save writes a
        // new file at the old path.
        s.SetInt("x", 1); s.Save();
        Assert.Equal(1, new ProfileStore(FilePath).GetInt("x"));
        Assert.Contains(lines, l => l.Contains("corrupt"));
    }

    [Fact]
    public void A_kill_in_the_middle_of_a_save_leaves_the_last_whole_file()
    {
        var s = new ProfileStore(FilePath);
        s.SetInt("levelId00", 1); s.Save();
        // What a kill during the next save leaves behind: a half-written temporary file.
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"valu");
        // Loading reads only the finished file and clears away the leftover temporary one.
        var after = new ProfileStore(FilePath);
        Assert.Equal(1, after.GetInt("levelId00"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_delete_removes_keys()
    {
        var s = new ProfileStore(FilePath);
        Assert.Equal(0, s.Count);
        s.SetString("password", "x"); s.SetInt("keep", 1);
        // The key is deleted before the first save, so neither it nor its value may appear in the
        // reloaded store.
        s.DeleteKey("password"); s.Save();
        var again = new ProfileStore(FilePath);
        Assert.False(again.HasKey("password"));
        Assert.True(again.HasKey("keep"));
    }
}
