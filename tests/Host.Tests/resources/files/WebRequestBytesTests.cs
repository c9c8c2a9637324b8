/*
 * Checks that CommonUtility.GetBytesFromStagehostWebRequest returns the bytes of a finished file
 * request, and an empty array for a request that was not sent, one that failed, or null.
 */
using Core;
using Engine.Networking;

namespace Host.Tests.resources;

// Requests post their completion to the main-thread queue and count as background work: both are process-wide.
[Collection("Statics")]
public sealed class WebRequestBytesTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("uwr");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void Body_of_a_finished_request_or_an_empty_array()
    {
        var path = Path.Combine(_dir.FullName, "a.bin");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        var request = WebRequest.Get(new Uri(path).AbsoluteUri);
        // Asked before SendWebRequest, when there is no body yet: the answer must be an empty
        // array, not null.
        Assert.Empty(CommonUtility.GetBytesFromStagehostWebRequest(request));
        request.SendWebRequest();
        Eventually.Until(() => request.IsDone, TimeSpan.FromSeconds(10), sleepMs: 5);
        Assert.Equal(new byte[] { 1, 2, 3 }, CommonUtility.GetBytesFromStagehostWebRequest(request));

        // No file called "none" exists in the folder, so the request ends without a body, yet
        // IsDone must still turn true.
        var failed = WebRequest.Get(new Uri(Path.Combine(_dir.FullName, "none")).AbsoluteUri).SendWebRequest();
        Eventually.Until(() => failed.IsDone, TimeSpan.FromSeconds(10), sleepMs: 5);
        Assert.Empty(CommonUtility.GetBytesFromStagehostWebRequest(failed));
        Assert.Empty(CommonUtility.GetBytesFromStagehostWebRequest(null));
    }
}
