using Xunit;

namespace TestKit;

/// <summary>A test that needs a PostgreSQL server: its connection string comes in <see cref="Variable"/> (.ci/run starts one); skipped with the reason without it.</summary>
public class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "GRAVELORN_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"PostgreSQL test skipped: {Variable} is not set (bash .ci/postgres start prints a connection string for it).";
    }
}
