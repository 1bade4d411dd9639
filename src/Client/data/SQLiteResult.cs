namespace EmberMarch.Client;

/// <summary>sqlite3 primary result codes; a failed step that has no message of its own is reported by its name here.</summary>
public enum SQLiteResult
{
    OK = 0,
    Error = 1,
    Internal = 2,
    Perm = 3,
    Abort = 4,
    Busy = 5,
    Locked = 6,
    NoMemory = 7,
    ReadOnly = 8,
    Interrupt = 9,
    IOError = 10,
    Corrupt = 11,
    NotFound = 12,
    Full = 13,
    CannotOpen = 14,
    Protocol = 15,
    Empty = 16,
    SchemaChanged = 17,
    TooBig = 18,
    Constraint = 19,
    Mismatch = 20,
    Misuse = 21,
    NoLargeFileSupport = 22,
    Auth = 23,
    Format = 24,
    Range = 25,
    NotADatabase = 26,
    Notice = 27,
    Warning = 28,
    Row = 100,
    Done = 101,
}

/// <summary>The extended codes the command layer tells apart.</summary>
public static class SQLiteExtendedResult
{
    public const int ConstraintNotNull = 1299;
}

/// <summary>sqlite3 column storage classes, as <c>sqlite3_column_type</c> returns them.</summary>
public enum SQLiteColumnType
{
    Integer = 1,
    Float = 2,
    Text = 3,
    Blob = 4,
    Null = 5,
}
