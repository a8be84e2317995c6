using System.Security.Cryptography;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Wallet;

/// <summary>
/// Payout QR pictures: uploads are checked (PNG, size) and stored under names the server makes,
/// then tied to the player who uploaded them together with the payment vendor's name.
/// </summary>
public sealed class PayoutImages(Database db, string folder)
{
    public const long MaxBytes = 2 * 1024 * 1024;
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public string Folder { get; } = Path.GetFullPath(folder);

    public async Task<Outcome> UploadAsync(long userId, byte[] bytes)
    {
        if (bytes.Length == 0) return Outcome.Invalid("The file is empty.");
        if (bytes.Length > MaxBytes) return Outcome.Invalid("The picture is larger than 2 MB.");
        if (!LooksLikePng(bytes)) return Outcome.Invalid("Only PNG pictures can be uploaded.");
        Directory.CreateDirectory(Folder);
        var name = "qr_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant() + ".png";
        var path = Path.Combine(Folder, name);
        var temp = path + ".part";
        await File.WriteAllBytesAsync(temp, bytes);
        File.Move(temp, path);
        await db.InTransactionAsync(s => s.ExecAsync("INSERT INTO uploads (file_name, user_id, size, created_at) VALUES (@f, @u, @s, @t)",
            ("f", name), ("u", userId), ("s", (long)bytes.Length), ("t", db.Time.NowMs())));
        return Outcome.Valid("File Uploaded Successfully").With("file_name", name);
    }

    public async Task<Outcome> UpdateQrAsync(long userId, string vendor, string fileName)
    {
        var changed = await db.InTransactionAsync(async s =>
        {
            var owner = await s.LongAsync("SELECT user_id FROM uploads WHERE file_name = @f", ("f", fileName));
            if (owner != userId) return false;
            await s.ExecAsync("UPDATE users SET qr_vendor = @v, qr_file = @f WHERE id = @id", ("v", vendor), ("f", fileName), ("id", userId));
            return true;
        });
        return changed ? Outcome.Valid("QR Updated Successfully") : Outcome.Invalid("There is no uploaded picture of yours with that name.");
    }

    public async Task<Outcome> QrAsync(long userId, string baseAddress)
    {
        var row = await db.ReadAsync(s => s.OneAsync("SELECT qr_vendor, qr_file FROM users WHERE id = @id",
            r => new { Vendor = r.GetString(0), File = r.GetString(1) }, ("id", userId)));
        if (row == null || row.File.Length == 0) return Outcome.Invalid("No payout QR picture has been uploaded yet.");
        return Outcome.Valid("QR received Successfully").With("vendor_name", row.Vendor).With("image_path", baseAddress + "uploads/" + row.File);
    }

    /// <summary>The stored file for a server-made name, or null: the name is checked so no other path can be read.</summary>
    public string? PathOf(string fileName)
    {
        if (fileName.Length != 31 || !fileName.StartsWith("qr_", StringComparison.Ordinal) || !fileName.EndsWith(".png", StringComparison.Ordinal)) return null;
        if (!fileName[3..^4].All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')) return null;
        var path = Path.Combine(Folder, fileName);
        return File.Exists(path) ? path : null;
    }

    /// <summary>A PNG starts with its 8-byte signature followed by the IHDR chunk.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 33 && bytes[..8].SequenceEqual(PngSignature) && bytes[12..16].SequenceEqual("IHDR"u8);
}
