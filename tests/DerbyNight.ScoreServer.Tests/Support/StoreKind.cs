/*
 * Selects which database engine a harness creates and later removes.
 */
namespace DerbyNight.ScoreServer.Tests.Support;

public enum StoreKind
{
    Sqlite,
    Postgres,
}
