/*
 * Exercises CredentialStore on real files in a temporary folder: persistence, encryption on disk,
 * file modes, recovery from damage and refused names. A restart is played by calling Open again,
 * which builds a new store on the same folder that has to read everything back from disk. xUnit
 * creates a new instance of the class for each case, so each one has its own folder and log, and
 * Dispose deletes the folder afterwards.
 */
using System.Text;
using CashCircuit.Engine.Device;

namespace CashCircuit.Engine.Tests.Device;

public sealed class CredentialStoreTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("cc-cred-").FullName;
    readonly List<string> _log = new();
    public void Dispose() => Directory.Delete(_dir, true);

    string DataPath => Path.Combine(_dir, CredentialStore.DataFileName);
    string KeyPath => Path.Combine(_dir, CredentialStore.KeyFileName);
    CredentialStore Open() => new(_dir, _log.Add);
    string[] Aside() => Directory.GetFiles(_dir, "*.damaged-*").Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void Secrets_survive_a_restart_encrypted_and_readable_only_by_the_user()
    {
        var store = Open();
        Assert.False(File.Exists(KeyPath)); // nothing is written until there is something to keep
        store.Set("session", "tok-Secret-123");
        store.Set("phone", "+91 98765 43210");
        // A second Set under the same name must replace the first value, both in this store and
        // after reopening.
        store.Set("session", "tok-Secret-456");
        Assert.True(store.TryGet("session", out var now));
        Assert.Equal("tok-Secret-456", now);

        var again = Open();
        Assert.True(again.TryGet("session", out var token));
        Assert.Equal("tok-Secret-456", token);
        Assert.True(again.TryGet("phone", out var phone));
        Assert.Equal("+91 98765 43210", phone);
        Assert.False(again.TryGet("Session", out var missing)); // names are case-sensitive
        Assert.Equal("", missing);
        Assert.Equal(["phone", "session"], again.Names.Order());

        // Bytes that are not valid UTF-8 decode to replacement characters, but plain ASCII would
        // come through unchanged, so an unencrypted name or value would be found here.
        var onDisk = Encoding.UTF8.GetString(File.ReadAllBytes(DataPath));
        Assert.DoesNotContain("Secret", onDisk);
        Assert.DoesNotContain("session", onDisk);
        Assert.Equal(32, File.ReadAllBytes(KeyPath).Length);
        // .NET supports Unix file modes only off Windows, so the calls are guarded.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DataPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        }
        // No temporary file may remain beside the two real ones once Set has returned.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
        Assert.DoesNotContain(_log, line => line.Contains("Secret"));
    }

    [Fact]
    public void Removed_secrets_stay_removed()
    {
        var store = Open();
        store.Set("a", "1");
        store.Set("b", "2");
        // Remove tells whether there was anything to remove: true the first time, false the
        // second.
        Assert.True(store.Remove("a"));
        Assert.False(store.Remove("a"));

        var again = Open();
        Assert.False(again.TryGet("a", out _));
        Assert.True(again.TryGet("b", out var b));
        Assert.Equal("2", b);
    }

    /// <summary>
    /// Each row pairs a fragment of the expected log line with an action on the data path and the
    /// key path. Flipped bits, a cut file, plain JSON and a replaced key of the right length are
    /// all reported as "changed"; only a key of the wrong length or an absent one has its own
    /// reason.
    /// </summary>
    public static TheoryData<string, Action<string, string>> Damage() => new()
    {
        { "changed", (data, _) => { var b = File.ReadAllBytes(data); b[^1] ^= 1; File.WriteAllBytes(data, b); } },
        { "changed", (data, _) => { var b = File.ReadAllBytes(data); b[10] ^= 0x80; File.WriteAllBytes(data, b); } },
        { "changed", (data, _) => File.WriteAllBytes(data, File.ReadAllBytes(data)[..20]) },
        { "changed", (data, _) => File.WriteAllText(data, "{\"session\":\"plain\"}") },
        { "changed", (_, key) => File.WriteAllBytes(key, new byte[32]) },
        { "key file is damaged", (_, key) => File.WriteAllBytes(key, new byte[7]) },
        { "key file is missing", (_, key) => File.Delete(key) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_starts_empty_keeps_the_file_aside_and_works_again(string reason, Action<string, string> damage)
    {
        // Set must come first, because neither file exists before it. This store is then dropped,
        // so the damage is met by a newly opened one.
        Open().Set("session", "tok-Secret");
        damage(DataPath, KeyPath);

        var store = Open();

        Assert.False(store.TryGet("session", out _));
        Assert.Empty(store.Names);
        Assert.Contains(Aside(), name => name.StartsWith(CredentialStore.DataFileName + ".damaged-"));
        Assert.Contains(_log, line => line.Contains(reason) && line.Contains("kept aside"));
        Assert.DoesNotContain(_log, line => line.Contains("Secret"));

        // Recovery has to leave a usable store: a new secret is written and a further instance
        // reads it back.
        store.Set("session", "fresh");
        Assert.True(Open().TryGet("session", out var fresh));
        Assert.Equal("fresh", fresh);
    }

    [Fact]
    public void A_key_file_others_can_read_is_narrowed_to_the_owner()
    {
        if (OperatingSystem.IsWindows()) return;
        Open().Set("session", "x");
        // The mode is widened behind the store's back; opening it and reading must both succeed
        // and restore owner-only access.
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.True(Open().TryGet("session", out _));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
    }

    [Fact]
    public void Bad_names_are_refused()
    {
        var store = Open();
        // ThrowsAny also accepts derived types such as ArgumentNullException.
        Assert.ThrowsAny<ArgumentException>(() => store.Set("", "x"));
        Assert.ThrowsAny<ArgumentException>(() => store.Set(new string('n', CredentialStore.MaxNameLength + 1), "x"));
        Assert.ThrowsAny<ArgumentException>(() => store.Set("ok", null!));
        // The refusals come before any write, so there is still no data file.
        Assert.False(File.Exists(DataPath));
    }
}
