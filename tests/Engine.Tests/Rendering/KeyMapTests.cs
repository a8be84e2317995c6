/*
 * Checks two input paths: the table that ties engine keys to window keys, and the per-world store
 * of files dropped on the window. The key test reads the whole table, so a newly added engine key
 * fails it until it is mapped.
 */
namespace CashCircuit.Engine.Tests.Rendering;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_a_window_key_and_no_window_key_serves_two()
    {
        var mapped = KeyMap.All.Select(m => m.key).ToList();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        // One engine key may list several window keys, so the lists are flattened before looking
        // for a code used twice.
        var codes = KeyMap.All.SelectMany(m => m.codes).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.Contains(KeyMap.All, m => m.key == Key.W && m.codes.Contains(Raylib_cs.KeyboardKey.W));
        Assert.Contains(KeyMap.All, m => m.key == Key.D7 && m.codes.Contains(Raylib_cs.KeyboardKey.Seven) && m.codes.Contains(Raylib_cs.KeyboardKey.Kp7));
    }
}

public class DroppedFilesTests
{
    [Fact]
    public void Drops_keep_existing_files_until_taken_and_report_each_drop()
    {
        var w = new World();
        var dropped = DroppedFiles.Get(w);
        Assert.Same(dropped, DroppedFiles.Get(w));
        var dir = Directory.CreateTempSubdirectory("drops").FullName;
        var pic = Path.Combine(dir, "qr.png");
        File.WriteAllBytes(pic, [1, 2, 3]);
        var seen = new List<IReadOnlyList<string>>();
        dropped.Dropped += seen.Add;

        // Only the first entry is an existing file; the missing path, the directory and the empty
        // string are filtered out.
        dropped.Add([pic, Path.Combine(dir, "gone.png"), dir, ""]);
        dropped.Add([Path.Combine(dir, "missing.png")]);
        // The second drop held no existing file, so it raised no event.
        Assert.Single(seen);
        Assert.Equal(new[] { pic }, dropped.TakeAll());
        Assert.Empty(dropped.TakeAll());
        Directory.Delete(dir, true);
    }
}
