using Engine.Serialization;

namespace RemoteDebugger;

/// <summary>A plain record written and read as JSON by the engine's serialiser.</summary>
public abstract class JsonData
{
    /// <summary>The record as one JSON object without white space.</summary>
    public string Dump() => PlainJson.ToJson(this);

    /// <summary>Overwrites the fields that <paramref name="text"/> names.</summary>
    /// <exception cref="System.Text.Json.JsonException">The text is not a JSON object of these fields.</exception>
    public void Load(string text) => PlainJson.Overwrite(text, this);
}

/// <summary>The device as it registers with the debug server.</summary>
public sealed class PhoneInfo : JsonData
{
    public string ID = "";
    public string T = "";
    public string Name = "";
}

/// <summary>A command of the debug server.</summary>
public sealed class PhoneCmd : JsonData
{
    public string Cmd = "";
}
