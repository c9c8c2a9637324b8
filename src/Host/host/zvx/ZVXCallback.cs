namespace ZolVane.SDK.ZVX;

/// <summary>Reply of the native platform SDK: module, function and result texts, each possibly absent.</summary>
public delegate void ZVXCallback(string? module, string? func, string? result);
