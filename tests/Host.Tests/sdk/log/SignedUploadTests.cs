/*
 * Sends a log line over HTTP to a loopback server and checks the signed query, the body and that
 * the secret shows up in neither the body nor the logs. The clock is set before the log module
 * starts, because the launch_start sent by that start carries the timestamp that is signed.
 */
using System.Security.Cryptography;
using System.Text;
using Host.Tests.resources.patch;
using ZolVane.SDK.ZVC;

namespace Host.Tests.sdk.log;

public sealed class SignedUploadTests : SdkTest
{
    private readonly LoopbackHttpServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Launch_start_reaches_the_server_with_the_signed_query_and_the_secret_stays_out_of_everything_else()
    {
        const string secret = "s3cr3t-log-key";
        Clock.SetLocalNow(new DateTime(2026, 5, 4, 3, 2, 1, 500));
        ZVCCore.GetInstance().InitCoreModule(ZVCCore.ZVCChannelType.PC, new ZVCCoreConfig("1.0", "c"));

        ZVCLog.GetInstance().InitLogModule(new ZVCLogAgent("777", secret, _server.Url("upload")), 0);
        StepUntil(() => _server.Requests.Count == 1);

        var request = _server.Requests[0];
        // The expected timestamp takes the digits set on the local clock, 03:02:01.500, as UTC.
        var ms = ((long)(new DateTime(2026, 5, 4, 3, 2, 1, 500, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds).ToString();
        // The signature is the lower-case hex MD5 of tag, timestamp and secret joined by colons,
        // where the tag is the app id, a dot and the line's own tag.
        var signature = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("777.core:" + ms + ":" + secret)));
        Assert.Equal($"/upload?tag=777.core&num=1&timestamp={ms}&signature={signature}", request.Path);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.Header("Content-Type"));
        var line = Map(request.BodyText);
        Assert.Equal("launch_start", line["event"]);
        Assert.Equal("777", line["app_id"]);
        Assert.DoesNotContain(secret, request.BodyText);
        // The request component disappears once the upload has ended, so lines logged on
        // completion are covered by the search for the secret.
        StepUntil(() => ZVCComponentFactory.ZVCSceneObject.GetComponents<WWWHttp>().Length == 0);
        Assert.DoesNotContain(Logs.Entries, e => e.message.Contains(secret));
    }

    [Fact]
    public void The_base_agent_uploads_nothing()
    {
        var agent = new ZVCBaseLogAgent("1", "s", _server.Url("x"));
        ZVCLog.GetInstance().InitLogModule(agent, 0);
        // Ten frames give a wrongly started upload the chance to show itself.
        Frames(10);
        Assert.Empty(ZVCComponentFactory.ZVCSceneObject.GetComponents<WWWHttp>());
        Assert.Empty(_server.Requests);
    }
}
