namespace Core.Patch;

/// <summary>A script's callback for a finished POST: success, the request's header text, the result JSON, and the last failure's description.</summary>
public delegate void AsyncPostCallback(bool ret, string? flag, string customParam, string errStr);
