using System.Data.Common;
using DerbyNight.ScoreServer.Protocol;

namespace DerbyNight.ScoreServer.Storage;

/// <summary>
/// Gives the nicknames registered before names had skeletons theirs, so that look-alikes of them are
/// refused too. The names themselves stay as they are, even two that look alike.
/// </summary>
internal static class SkeletonBackfill
{
    public static async Task RunAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        while (true)
        {
            var batch = new List<(string Key, string Nickname)>();
            await using (var select = connection.CreateCommand())
            {
                select.CommandText = StoreSql.WithoutSkeleton;
                await using var reader = await select.ExecuteReaderAsync(cancellationToken);
                while (await reader.ReadAsync(cancellationToken))
                {
                    batch.Add((reader.GetString(0), reader.GetString(1)));
                }
            }

            if (batch.Count == 0)
            {
                return;
            }

            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            foreach (var (key, nickname) in batch)
            {
                var skeleton = NicknameSkeleton.Of(nickname);
                await using var update = connection.CreateCommand();
                update.Transaction = transaction;
                update.CommandText = StoreSql.SetSkeleton;
                Add(update, "@skeleton", skeleton.Folded);
                Add(update, "@skeleton_cased", skeleton.Cased);
                Add(update, "@key", key);
                await update.ExecuteNonQueryAsync(cancellationToken);
            }

            await transaction.CommitAsync(cancellationToken);
        }
    }

    private static void Add(DbCommand command, string name, string value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
