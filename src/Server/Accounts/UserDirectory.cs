/*
 * Finds one account row by id or user name inside the caller's session, giving null when there is
 * none.
 */
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Accounts;

/// <summary>Looks players up by id or user name.</summary>
public static class UserDirectory
{
    public static Task<UserRecord?> ByIdAsync(DbSession s, long id) =>
        s.OneAsync($"SELECT {UserRecord.Columns} FROM users WHERE id = @id", UserRecord.Read, ("id", id));

    /// <summary>
    /// Lower-cases the name to match username_key, so "Ravi" and "ravi" find the same row.
    /// </summary>
    public static Task<UserRecord?> ByUserNameAsync(DbSession s, string userName) =>
        s.OneAsync($"SELECT {UserRecord.Columns} FROM users WHERE username_key = @k", UserRecord.Read, ("k", userName.ToLowerInvariant()));
}
