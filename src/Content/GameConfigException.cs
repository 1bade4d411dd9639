namespace EmberMarch.Client;

/// <summary>The local game configuration is malformed or lacks a key that was asked for.</summary>
public sealed class GameConfigException : Exception
{
    public GameConfigException(string message) : base(message) { }
    public GameConfigException(string message, Exception inner) : base(message, inner) { }
}
