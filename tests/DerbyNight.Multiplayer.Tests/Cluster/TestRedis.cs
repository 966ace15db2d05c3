namespace DerbyNight.Multiplayer.Tests.Cluster;

/// <summary>The Redis server named by DERBYNIGHT_TEST_REDIS (scripts/ci/redis.sh starts one).</summary>
public static class TestRedis
{
    public const string Variable = "DERBYNIGHT_TEST_REDIS";

    public static string? Configuration => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    /// <summary>In CI a missing server is a failure, never a silent skip.</summary>
    public static bool Required => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool Available => Configuration is not null;
}

/// <summary>Shows up as skipped when no test Redis is configured outside CI.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (!TestRedis.Available && !TestRedis.Required)
        {
            Skip = $"{TestRedis.Variable} is not set: the cluster tests are left out (scripts/ci/redis.sh starts a server).";
        }
    }
}
