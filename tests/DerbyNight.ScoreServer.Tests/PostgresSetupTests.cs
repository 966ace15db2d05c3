/*
 * Opens a connection to the configured test server and runs SELECT 1, so a missing or unreachable
 * PostgreSQL shows up as one clear failure with a hint about the setup.
 */
using DerbyNight.ScoreServer.Tests.Support;
using Npgsql;

namespace DerbyNight.ScoreServer.Tests;

public sealed class PostgresSetupTests
{
    [PostgresFact]
    public async Task The_test_PostgreSQL_server_is_reachable()
    {
        Assert.True(TestPostgres.Available, $"{TestPostgres.Variable} must name the test server (scripts/ci/postgres.sh).");
        await using var connection = new NpgsqlConnection(TestPostgres.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT 1", connection);
        Assert.Equal(1, await command.ExecuteScalarAsync());
    }
}
