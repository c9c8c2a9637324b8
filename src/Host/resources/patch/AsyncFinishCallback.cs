namespace Core.Patch;

/// <summary>A script's callback for a finished GET: success, the response text, and the last failure's description.</summary>
public delegate void AsyncFinishCallback(bool ret, string customParam, string errStr);
