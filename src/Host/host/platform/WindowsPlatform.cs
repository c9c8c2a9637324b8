namespace REzivod;

/// <summary>The desktop edition of the platform queries: the base answers.</summary>
public sealed class WindowsPlatform : BasePlatform
{
}
