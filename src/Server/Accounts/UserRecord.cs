/*
 * Holds one account row together with the column list that selects it and the reader that maps it.
 * Read takes values by position, so the order in Columns, the indexes in Read and the record's
 * parameters must change together.
 */
using System.Data.Common;

namespace CashCircuit.Server.Accounts;

/// <summary>A player's account row.</summary>
public sealed record UserRecord(
    long Id, string UserName, string Mobile, string Name, string Email, string PasswordHash, bool Verified,
    string? GameUserName, bool Pro, string KycStatus, string BankName, string AccountNo, string IfscCode,
    string BranchName, string PaypalEmail, string QrVendor, string QrFile, long Hits)
{
    public const string Columns = "id, username, mobile, name, email, password_hash, verified, game_username, pro_player, " +
        "kyc_status, bank_name, account_no, ifsc_code, branch_name, paypal_email, qr_vendor, qr_file, hits";

    /// <summary>
    /// Index 7, game_username, is the one column read as nullable; 6 and 8 are integers where 1
    /// means true.
    /// </summary>
    public static UserRecord Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6) == 1,
        r.IsDBNull(7) ? null : r.GetString(7), r.GetInt64(8) == 1, r.GetString(9), r.GetString(10), r.GetString(11),
        r.GetString(12), r.GetString(13), r.GetString(14), r.GetString(15), r.GetString(16), r.GetInt64(17));
}
