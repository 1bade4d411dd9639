/*
 * Picks a log line's tag and console stream; numeric order isn't severity.
 */
namespace EmberMarch.Engine;

public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
