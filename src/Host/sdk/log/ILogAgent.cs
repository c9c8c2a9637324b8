namespace ZolVane.SDK.ZVC;

/// <summary>Receives each tracked line with its tag.</summary>
public interface ILogAgent
{
    void logTrace(string logTag, int logNumber, string logMessage);
}

/// <summary>An event of the log's event queue.</summary>
public interface IEvent
{
    string GetEventType();
}
