using Npgsql;

namespace CashCircuit.Server.Tests.Support;

/// <summary>Fresh databases for tests: a temp SQLite file, or a new schema in the PostgreSQL of CASHCIRCUIT_TEST_PG.</summary>
public static class TestDatabases
{
    public const string PostgresVariable = "CASHCIRCUIT_TEST_PG";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } cs ? cs : null;

    public static string NewSqlite(string folder) => "sqlite:" + Path.Combine(folder, "test.db");

    /// <summary>Creates an empty schema and returns a "postgres:" string whose search path is that schema.</summary>
    public static string NewPostgres()
    {
        var cs = PostgresConnection ?? throw new InvalidOperationException(
            $"{PostgresVariable} is not set: these tests need a PostgreSQL connection string (see .ci/start-postgres.sh).");
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        using (var conn = new NpgsqlConnection(cs))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA {schema}";
            cmd.ExecuteNonQuery();
        }
        var builder = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema, MaxPoolSize = 100 };
        return "postgres:" + builder.ConnectionString;
    }

    /// <summary>The engines a database test runs on: SQLite always, PostgreSQL when it is there (and always under CI).</summary>
    public static TheoryData<DbKind> Engines() => new(EngineList());

    public static List<DbKind> EngineList() =>
        PostgresConnection != null || Environment.GetEnvironmentVariable("CI") == "true" ? [DbKind.Sqlite, DbKind.Postgres] : [DbKind.Sqlite];

    public static string New(DbKind kind, string folder) => kind == DbKind.Sqlite ? NewSqlite(folder) : NewPostgres();
}

public enum DbKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// A test that needs PostgreSQL: skipped with a reason when CASHCIRCUIT_TEST_PG is unset, except
/// under CI (CI=true), where it runs and fails so that CI never skips it silently.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabases.PostgresConnection == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = $"{TestDatabases.PostgresVariable} is not set; start one with .ci/start-postgres.sh and export the printed connection string.";
    }
}

/// <summary>A theory that needs PostgreSQL, skipped or failed as <see cref="PostgresFactAttribute"/> says.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (TestDatabases.PostgresConnection == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = $"{TestDatabases.PostgresVariable} is not set; start one with .ci/start-postgres.sh and export the printed connection string.";
    }
}
