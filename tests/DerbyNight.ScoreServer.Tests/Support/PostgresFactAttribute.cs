namespace DerbyNight.ScoreServer.Tests.Support;

/// <summary>Shows up as skipped when no test PostgreSQL is configured outside CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestPostgres.Available && !TestPostgres.Required)
        {
            Skip = $"{TestPostgres.Variable} is not set: the PostgreSQL runs of the store tests are left out (scripts/ci/postgres.sh starts a server).";
        }
    }
}
