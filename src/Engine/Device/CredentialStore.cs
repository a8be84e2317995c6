/*
 * Keeps the secrets in an in-memory dictionary that the constructor fills once through Load;
 * lookups afterwards never touch the disk. Set and Remove copy the dictionary, change the copy,
 * have Persist encrypt and write all of it, and only then swap it in, so memory never runs ahead
 * of the file. Persist and Decrypt must agree on one layout: format tag, nonce, authentication
 * tag, ciphertext. The key is read by Load or made by the first write, and one lock covers every
 * access after construction.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace CashCircuit.Engine.Device;

/// <summary>
/// The protected credential storage: named secrets (session tokens, remembered logins) kept in
/// one AES-256-GCM encrypted file, with the random key in a separate file; both readable only by
/// the user. A damaged or undecryptable file is moved aside and the store starts empty; it never
/// brings the game down. Values are never written to the log.
/// </summary>
public sealed class CredentialStore
{
    public const string DataFileName = "credentials.dat";
    public const string KeyFileName = "credentials.key";
    public const int MaxNameLength = 128;

    /// <summary>
    /// In bytes. With the 4-byte format tag the header is 4 + 12 + 16 = 32 bytes; changing any of
    /// these sizes makes existing files unreadable, and Load would move them aside.
    /// </summary>
    const int KeySize = 32, NonceSize = 12, TagSize = 16;
    static ReadOnlySpan<byte> Magic => "CCK1"u8; // format tag, also bound into the tag as associated data

    readonly string _dataPath;
    readonly string _keyPath;
    readonly Action<string>? _log;
    readonly object _gate = new();
    /// <summary>
    /// Replaced as a whole and never edited in place. Ordinal comparison makes names
    /// case-sensitive.
    /// </summary>
    Dictionary<string, string> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until Load finds a key file of the right length or the first Persist creates one.
    /// </summary>
    byte[]? _key;

    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    /// <summary>Opens the store in <paramref name="folder"/> (which must exist) and reads what it holds.</summary>
    public CredentialStore(string folder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _dataPath = Path.Combine(folder, DataFileName);
        _keyPath = Path.Combine(folder, KeyFileName);
        _log = log;
        Load();
    }

    public CredentialStore(DataFolder folder, Action<string>? log = null) : this(folder.Path, log) { }

    /// <summary>The names that hold a secret.</summary>
    public IReadOnlyCollection<string> Names
    {
        // Copies the keys under the lock, so a caller can enumerate them while another thread
        // stores or removes secrets.
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    public bool TryGet(string name, out string value)
    {
        CheckName(name);
        lock (_gate)
        {
            if (_values.TryGetValue(name, out var found)) { value = found; return true; }
        }
        value = "";
        return false;
    }

    /// <summary>Stores a secret and writes the file before returning; on a write failure nothing changes and the error is thrown.</summary>
    public void Set(string name, string value)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            // Storing the same value again skips the encryption and the disk write.
            if (_values.TryGetValue(name, out var old) && old == value) return;
            var next = new Dictionary<string, string>(_values, StringComparer.Ordinal) { [name] = value };
            Persist(next);
            _values = next;
        }
    }

    /// <summary>Forgets a secret; true when there was one.</summary>
    public bool Remove(string name)
    {
        CheckName(name);
        lock (_gate)
        {
            if (!_values.ContainsKey(name)) return false;
            var next = new Dictionary<string, string>(_values, StringComparer.Ordinal);
            next.Remove(name);
            Persist(next);
            _values = next;
            return true;
        }
    }

    static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Length > MaxNameLength)
            throw new ArgumentException($"credential names are at most {MaxNameLength} characters", nameof(name));
    }

    /// <summary>
    /// The caller holds the lock and passes the complete set, because the data file is replaced
    /// whole. An exception leaves here before the caller swaps its dictionary.
    /// </summary>
    void Persist(Dictionary<string, string> values)
    {
        // The key reaches the disk before any data that needs it. A crash in between leaves a lone
        // key, which Load accepts as an empty store; the reverse order could leave data nobody can
        // decrypt.
        _key ??= CreateKey();
        var plain = JsonSerializer.SerializeToUtf8Bytes(values);
        // GCM ciphertext is as long as its plaintext: {"a":"b"} is 9 bytes, so the file is 32 + 9
        // = 41. The spans below are windows into this array, so filling them builds the file in
        // place.
        var file = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(file);
        var nonce = file.AsSpan(Magic.Length, NonceSize);
        var tag = file.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = file.AsSpan(Magic.Length + NonceSize + TagSize);
        // The key stays the same from write to write, so each write needs a fresh nonce; GCM loses
        // its protection when a nonce repeats under one key.
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(_key, TagSize))
            aes.Encrypt(nonce, plain, cipher, tag, Magic);
        CryptographicOperations.ZeroMemory(plain);
        PrivateFile.WriteAtomically(_dataPath, file);
    }

    byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        PrivateFile.WriteAtomically(_keyPath, key);
        return key;
    }

    void Load()
    {
        try
        {
            bool haveKey = File.Exists(_keyPath), haveData = File.Exists(_dataPath);
            if (haveKey)
            {
                Tighten(_keyPath);
                var key = File.ReadAllBytes(_keyPath);
                if (key.Length != KeySize)
                {
                    // Data cannot be decrypted without its key, so both files go and _key stays
                    // null; the next write then creates a new pair.
                    SetAside(_keyPath, "its key file is damaged");
                    if (haveData) SetAside(_dataPath, "its key file is damaged");
                    return;
                }
                _key = key;
            }
            if (!haveData) return;
            Tighten(_dataPath);
            if (_key is null)
            {
                SetAside(_dataPath, "its key file is missing");
                return;
            }
            // When decryption fails the key is still kept, and the next write encrypts under it.
            if (Decrypt(File.ReadAllBytes(_dataPath), _key) is { } values)
                _values = values;
            else
                SetAside(_dataPath, "the file is damaged or was changed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Invoke($"reading the credential store failed ({e.Message}); starting empty");
        }
    }

    /// <summary>
    /// Returns null when the content is rejected, whether by length, format tag, authentication or
    /// JSON, so Load handles all of these in one way.
    /// </summary>
    static Dictionary<string, string>? Decrypt(byte[] file, byte[] key)
    {
        int header = Magic.Length + NonceSize + TagSize;
        // The length test comes first so that the slices below stay in range. A file of exactly 32
        // bytes passes it, but its empty plaintext is not valid JSON and ends as null.
        if (file.Length < header || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        var plain = new byte[file.Length - header];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            // Throws when the key is wrong or any byte of the file was altered, the format tag
            // included, since that is passed as associated data.
            aes.Decrypt(file.AsSpan(Magic.Length, NonceSize), file.AsSpan(header), file.AsSpan(Magic.Length + NonceSize, TagSize), plain, Magic);
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
            // Set refuses null values, so a file that holds one is treated as damaged.
            if (values is null || values.Values.Any(v => v is null)) return null;
            return new Dictionary<string, string>(values, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    void SetAside(string path, string reason)
    {
        var aside = PrivateFile.KeepAside(path, Now());
        _log?.Invoke(aside is null
            ? $"credential store: {reason}; {Path.GetFileName(path)} could not be moved aside, starting empty"
            : $"credential store: {reason}; kept aside as {Path.GetFileName(aside)}, starting empty");
    }

    void Tighten(string path)
    {
        // True only when the mode had to be narrowed, so a file that is already private adds
        // nothing to the log.
        if (PrivateFile.RestrictToOwner(path))
            _log?.Invoke($"credential store: {Path.GetFileName(path)} was readable by others; now readable only by its owner");
    }
}
