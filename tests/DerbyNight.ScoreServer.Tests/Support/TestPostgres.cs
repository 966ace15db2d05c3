using Npgsql;

namespace DerbyNight.ScoreServer.Tests.Support;

/// <summary>
/// The PostgreSQL server named by DERBYNIGHT_TEST_POSTGRES. Each user gets a schema of its own,
/// so test classes running side by side never see each other's rows.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "DERBYNIGHT_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    /// <summary>In CI a missing server is a failure, never a silent skip.</summary>
    public static bool Required => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool Available => ConnectionString is not null;

    public static async Task<string> CreateSchemaAsync()
    {
        var admin = ConnectionString
            ?? throw new InvalidOperationException($"{Variable} is not set; run scripts/ci/postgres.sh to start a test server.");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 20 }.ConnectionString;
    }

    public static async Task DropSchemaAsync(string connectionString)
    {
        var schema = new NpgsqlConnectionStringBuilder(connectionString).SearchPath;
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The stores every store test runs on: PostgreSQL joins when configured, and always in CI.</summary>
    public static TheoryData<StoreKind> Stores()
    {
        var data = new TheoryData<StoreKind> { StoreKind.Sqlite };
        if (Available || Required)
        {
            data.Add(StoreKind.Postgres);
        }

        return data;
    }
}
