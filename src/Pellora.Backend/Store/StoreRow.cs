using System.Data.Common;
using SQLitePCL;

namespace Pellora.Backend.Store;

/// <summary>
/// The row a query stands on, read by column position: from the ADO.NET reader, or straight from SQLite's statement
/// on its writer (see <see cref="SqliteStatements"/>). Valid only inside the callback it is given to.
/// </summary>
internal readonly struct StoreRow
{
    private readonly DbDataReader? reader;
    private readonly sqlite3_stmt? statement;

    public StoreRow(DbDataReader reader) => this.reader = reader;

    public StoreRow(sqlite3_stmt statement) => this.statement = statement;

    public bool IsNull(int column) => reader?.IsDBNull(column) ?? raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;

    public string GetString(int column) => reader is not null ? reader.GetString(column) : raw.sqlite3_column_text(statement, column).utf8_to_string();

    // Checked as the reader checks it: a value too big for an int is a fault, not a silently wrapped number.
    public int GetInt32(int column) => reader?.GetInt32(column) ?? checked((int)raw.sqlite3_column_int64(statement, column));

    public long GetInt64(int column) => reader?.GetInt64(column) ?? raw.sqlite3_column_int64(statement, column);
}
