namespace REzivod;

/// <summary>Log levels; a message passes when the process-wide level is at least its own.</summary>
public enum LogLevel
{
    Error = 0,
    ImportantDebug = 1,
    Warning = 2,
    Info = 3,
    Debug = 4,
}
