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
        var codes = KeyMap.All.SelectMany(m => m.codes).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.Contains(KeyMap.All, m => m.key == Key.W && m.codes.Contains(Raylib_cs.KeyboardKey.W));
        Assert.Contains(KeyMap.All, m => m.key == Key.D7 && m.codes.Contains(Raylib_cs.KeyboardKey.Seven) && m.codes.Contains(Raylib_cs.KeyboardKey.Kp7));
    }
}
