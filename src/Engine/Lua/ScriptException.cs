namespace Engine.Lua;

/// <summary>
/// A Lua error that reached C#: a failing chunk, a failing script function called from C#, or a chunk that
/// does not compile. The message is Lua's, followed by the Lua stack traceback when the error happened while running.
/// </summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message)
    {
    }

    public ScriptException(string message, Exception? innerException) : base(message, innerException)
    {
    }
}
