namespace CashCircuit.Server.Storage;

/// <summary>The two database engines the backend can keep its data in.</summary>
public enum DatabaseKind
{
    Sqlite,
    Postgres,
}
