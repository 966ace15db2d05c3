namespace DerbyNight.ScoreServer.Storage;

/// <summary>Chooses the store named by the database setting.</summary>
public static class ScoreStoreFactory
{
    private const string SqlitePrefix = "sqlite:";

    /// <summary>"sqlite:PATH" opens a SQLite file; any other text is a PostgreSQL connection string.</summary>
    public static IScoreStore Create(string database, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(database);
        return database.StartsWith(SqlitePrefix, StringComparison.OrdinalIgnoreCase)
            ? new SqliteScoreStore(database[SqlitePrefix.Length..], time)
            : new PostgresScoreStore(database, time);
    }

    /// <summary>The database setting with any password masked, fit for a log line.</summary>
    public static string Describe(string database)
    {
        if (database.StartsWith(SqlitePrefix, StringComparison.OrdinalIgnoreCase))
        {
            return database;
        }

        try
        {
            var builder = new Npgsql.NpgsqlConnectionStringBuilder(database);
            return $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        }
        catch (ArgumentException)
        {
            return "PostgreSQL (unreadable connection string)";
        }
    }
}
