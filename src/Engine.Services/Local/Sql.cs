/*
 * Builds and runs SQLite commands for the local services, with InTransaction grouping several into
 * one unit. Execute and Scalar dispose their command, while a caller of Command owns the one it
 * gets.
 */
using Microsoft.Data.Sqlite;

namespace Engine.Services.Local;

/// <summary>Parameterised commands: every value reaches SQLite as a parameter, never as text in the statement.</summary>
internal static class Sql
{
    public static SqliteCommand Command(SqliteConnection connection, string text, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = text;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static int Execute(SqliteConnection connection, string text, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        using var command = Command(connection, text, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Null means either no row or an SQL NULL in the first column.
    /// </summary>
    public static object? Scalar(SqliteConnection connection, string text, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        using var command = Command(connection, text, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>Runs <paramref name="body"/> in one write transaction, rolled back when it throws.</summary>
    public static T InTransaction<T>(SqliteConnection connection, Func<T> body)
    {
        // Takes the write lock before the body reads, so a value such as the next seq cannot go
        // stale before it is written. SQLite refuses a BEGIN inside a transaction, so calls must
        // not be nested.
        Execute(connection, "BEGIN IMMEDIATE");
        try
        {
            var result = body();
            Execute(connection, "COMMIT");
            return result;
        }
        catch
        {
            Execute(connection, "ROLLBACK");
            throw;
        }
    }
}
