/*
 * Builds the shared sender on first use, under a lock, and hands it out as a ZVCIHttpApi.
 */
namespace ZolVane.SDK.ZVC;

/// <summary>The one SDK HTTP sender.</summary>
public sealed class ZVCHttp
{
    private static volatile ZVCHttp? instance;
    private static readonly object syslock = new();

    internal ZVCIHttpApi _http;

    private ZVCHttp() => _http = new ZVCWWWHttpApi();

    public static ZVCHttp GetInstance()
    {
        if (instance is null)
        {
            lock (syslock)
            {
                // Checks again, since a thread that waited for the lock may find the instance
                // already made.
                instance ??= new ZVCHttp();
            }
        }
        return instance;
    }

    public ZVCIHttpApi getHttpAPI() => _http;

    internal static void ResetForTests()
    {
        // The next GetInstance builds a new sender, with default proxy settings.
        lock (syslock) instance = null;
    }
}
