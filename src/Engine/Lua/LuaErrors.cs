namespace Engine.Lua;

/// <summary>A script argument that does not convert to the parameter's type; the caller adds the member's name.</summary>
internal sealed class LuaArgumentError : Exception
{
    public LuaArgumentError(int argument, string message) : base(message) => Argument = argument;

    public int Argument { get; }
}

/// <summary>A script's misuse of a host member (no such overload, read-only property, ...); its message reaches the script as is.</summary>
internal sealed class LuaBindingError : Exception
{
    public LuaBindingError(string message) : base(message)
    {
    }
}
