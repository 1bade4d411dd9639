namespace EmberMarch.Client;

/// <summary>A database error carrying sqlite3's result code.</summary>
public class SQLiteException : Exception
{
    public SQLiteException(SQLiteResult result, string message) : base(message) => Result = result;

    public SQLiteResult Result { get; }
}

/// <summary>A NOT NULL column was given null.</summary>
public sealed class NotNullConstraintViolationException : SQLiteException
{
    public NotNullConstraintViolationException(SQLiteResult result, string message) : base(result, message) { }
}
