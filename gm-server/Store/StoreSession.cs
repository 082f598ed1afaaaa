/*
 * Runs SQL on one borrowed ADO.NET connection. Execute, Scalar and Query each build a fresh
 * command through the same private helper, which attaches the transaction Begin stored, so
 * statements issued before Begin or after Commit run outside it. The connection is not closed
 * here; ending its use is left to the release callback.
 */
using System.Data.Common;

namespace Springshot.GmServer.Store;

/// <summary>
/// One use of a store connection: commands with named parameters ("@name" in the SQL), optionally
/// inside a transaction. Disposing without <see cref="Commit"/> rolls back, then hands the
/// connection back (to the pool, or releases the single connection's lock).
/// </summary>
internal sealed class StoreSession(DbConnection connection, Action release) : IDisposable
{
    private DbTransaction? _transaction;

    public DbConnection Connection => connection;

    public void Begin() => _transaction = connection.BeginTransaction();

    /// <summary>
    /// Needs an earlier Begin. The field is cleared only once the commit has succeeded, so a commit
    /// that throws leaves the transaction for Dispose.
    /// </summary>
    public void Commit()
    {
        _transaction!.Commit();
        _transaction.Dispose();
        _transaction = null;
    }

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        var value = command.ExecuteScalar();
        // SQL NULL and a result without rows both come back as null.
        return value is DBNull ? null : value;
    }

    public List<T> Query<T>(string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            // The reader is closed on return, so the callback must copy its values out now.
            rows.Add(read(reader));
        }

        return rows;
    }

    public void Dispose()
    {
        try
        {
            _transaction?.Dispose();
            _transaction = null;
        }
        finally
        {
            // Runs even when the rollback throws, so the connection is still handed back.
            release();
        }
    }

    private DbCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = _transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET represents SQL NULL as DBNull, not as a null reference.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }
}
