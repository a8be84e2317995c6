/*
 * Builds the backend's services once over a single database and exposes them as read-only
 * properties. The constructor's order matters: a service handed to another must be assigned first,
 * or the other would receive null. Config, Sessions and Outbox therefore come before their users.
 */
using CashCircuit.Server.Accounts;
using CashCircuit.Server.Configuration;
using CashCircuit.Server.Economy;
using CashCircuit.Server.Matches;
using CashCircuit.Server.Payments;
using CashCircuit.Server.Storage;
using CashCircuit.Server.Wallet;

namespace CashCircuit.Server;

/// <summary>The backend's services over one database, shared by the HTTP paths and the operator commands.</summary>
public sealed class BackendServices
{
    public BackendServices(Database db, string dataFolder, string outboxPath, AccountOptions accountOptions)
    {
        Db = db;
        Config = new ConfigStore(db);
        Sessions = new SessionStore(db);
        Outbox = new PasscodeOutbox(outboxPath);
        // Receives the same SessionStore that is exposed as Sessions, so both work on one set of
        // remembered sessions.
        Accounts = new AccountService(db, Config, Outbox, Sessions, accountOptions);
        Profiles = new ProfileService(db, Outbox);
        Wallet = new WalletService(db);
        // Must precede Redeem, which takes it. Its folder is "uploads" under the data folder.
        Images = new PayoutImages(db, Config, Outbox, Path.Combine(dataFolder, "uploads"));
        Redeem = new RedeemService(db, Config, Images);
        Payments = new PaymentService(db, Config, Accounts);
        Matches = new MatchService(db, Config);
        Economy = new EconomyService(db, Config);
    }

    public Database Db { get; }
    public ConfigStore Config { get; }
    public SessionStore Sessions { get; }
    public PasscodeOutbox Outbox { get; }
    public AccountService Accounts { get; }
    public ProfileService Profiles { get; }
    public WalletService Wallet { get; }
    public RedeemService Redeem { get; }
    public PayoutImages Images { get; }
    public PaymentService Payments { get; }
    public MatchService Matches { get; }
    public EconomyService Economy { get; }
}
