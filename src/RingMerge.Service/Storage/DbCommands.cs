/*
 * Builds a command on its transaction's own connection and fills in named parameters, so that a
 * statement runs inside the transaction its caller was handed.
 */
using System.Data.Common;

namespace RingMerge.Service.Storage;

/// <summary>Statements written once for both stores: a command on a transaction, and its parameters.</summary>
internal static class DbCommands
{
    public static DbCommand Command(this DbTransaction transaction, string sql)
    {
        // A transaction that has already been committed or rolled back can report no connection,
        // hence the throw.
        var connection = transaction.Connection ?? throw new InvalidOperationException("The transaction has no connection.");
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    public static void Add(this DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
