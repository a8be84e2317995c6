using System.Security.Cryptography;
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Configuration;
using CashCircuit.Server.Hosting;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Wallet;

/// <summary>
/// Payout QR pictures: uploads are checked (PNG, size) and stored under names the server makes,
/// then tied to the player who uploaded them together with the payment vendor's name. A player
/// keeps one linked picture and at most one newer upload waiting to be linked; older files are
/// deleted as new ones come, except a picture a pending withdrawal was asked with, which stays
/// until the operator has closed that withdrawal. Uploads per player and UTC day are limited.
/// </summary>
public sealed class PayoutImages(Database db, ConfigStore config, PasscodeOutbox outbox, string folder)
{
    public const long MaxBytes = 2 * 1024 * 1024;
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public string Folder { get; } = Path.GetFullPath(folder);

    public async Task<Outcome> UploadAsync(long userId, byte[] bytes)
    {
        if (bytes.Length == 0) return Outcome.Invalid("The file is empty.");
        if (bytes.Length > MaxBytes) return Outcome.Invalid("The picture is larger than 2 MB.");
        if (!LooksLikePng(bytes)) return Outcome.Invalid("Only PNG pictures can be uploaded.");
        var limit = (await config.GetAsync()).Whole("uploads_per_day");
        PrivateFiles.Folder(Folder);
        var name = "qr_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant() + ".png";
        var path = Path.Combine(Folder, name);
        var temp = path + ".part";
        await PrivateFiles.WriteAllBytesAsync(temp, bytes);
        File.Move(temp, path);
        (bool Taken, List<string> Replaced) result;
        try
        {
            result = await db.InTransactionAsync(async s =>
            {
                // The player's row lock puts parallel uploads one after another, so the count holds.
                await s.LongAsync("SELECT id FROM users WHERE id = @id" + s.ForUpdate, ("id", userId));
                var today = await s.LongAsync("SELECT COUNT(*) FROM uploads WHERE user_id = @u AND created_at >= @d",
                    ("u", userId), ("d", s.Time.TodayStartMs())) ?? 0;
                if (today >= limit) return (false, new List<string>());
                await s.ExecAsync("INSERT INTO uploads (file_name, user_id, size, created_at) VALUES (@f, @u, @s, @t)",
                    ("f", name), ("u", userId), ("s", (long)bytes.Length), ("t", s.Time.NowMs()));
                return (true, await SweepAsync(s, userId, keep: name));
            });
        }
        catch (Exception ex) when (ex is not DatabaseUnavailableException { MayHaveCommitted: true })
        {
            // Nothing was recorded, so the file belongs to nobody. (When the commit may have gone
            // through, the file stays: its row may exist.)
            File.Delete(path);
            throw;
        }
        if (!result.Taken)
        {
            File.Delete(path);
            return Outcome.Invalid($"You can upload at most {limit} pictures a day. Please try again tomorrow.");
        }
        DeleteFiles(result.Replaced);
        return Outcome.Valid("File Uploaded Successfully").With("file_name", name);
    }

    public async Task<Outcome> UpdateQrAsync(long userId, string vendor, string fileName)
    {
        var done = await db.InTransactionAsync(async s =>
        {
            var owner = await s.LongAsync("SELECT user_id FROM uploads WHERE file_name = @f AND removed_at IS NULL", ("f", fileName));
            if (owner != userId) return null;
            var mobile = await s.TextAsync(
                "UPDATE users SET qr_vendor = @v, qr_file = @f WHERE id = @id AND (qr_vendor <> @v OR qr_file <> @f) RETURNING mobile",
                ("v", vendor), ("f", fileName), ("id", userId));
            return new { Mobile = mobile, Replaced = await SweepAsync(s, userId) };
        });
        if (done == null) return Outcome.Invalid("There is no uploaded picture of yours with that name.");
        DeleteFiles(done.Replaced);
        if (done.Mobile != null) PayoutNotice.Tell(outbox, done.Mobile, $"your payout QR picture for withdrawals was replaced ({vendor}).");
        return Outcome.Valid("QR Updated Successfully");
    }

    /// <summary>
    /// Marks the player's pictures that nothing needs any more as removed and returns their file
    /// names, to be deleted once the transaction has committed: all but the linked one, the ones
    /// pending withdrawals were asked with and <paramref name="keep"/>.
    /// </summary>
    public static Task<List<string>> SweepAsync(DbSession s, long userId, string keep = "") => s.ListAsync(
        "UPDATE uploads SET removed_at = @t WHERE user_id = @u AND removed_at IS NULL AND file_name <> @k " +
        "AND file_name NOT IN (SELECT qr_file FROM users WHERE id = @u) " +
        "AND file_name NOT IN (SELECT payout_qr_file FROM redeem_requests WHERE user_id = @u AND status = 'Pending') RETURNING file_name",
        r => r.GetString(0), ("t", s.Time.NowMs()), ("u", userId), ("k", keep));

    /// <summary>Deletes swept files; one that is gone already is no matter.</summary>
    public void DeleteFiles(IEnumerable<string> fileNames)
    {
        foreach (var name in fileNames)
            if (PathOf(name) is { } path) File.Delete(path);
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
