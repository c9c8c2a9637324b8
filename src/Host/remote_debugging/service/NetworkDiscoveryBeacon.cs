using System.Globalization;
using System.Net;
using System.Text;
using Engine;
using Engine.Device;

namespace RemoteDebugger;

/// <summary>
/// The device debug service: runs the discovery beacon and answers its HTTP requests by their "gm" command (list
/// and fetch log files, store and clear script override files, run a snippet of host code). Debug builds only.
/// </summary>
/// <remarks>
/// Requests are handled one at a time on a pool thread. Each must carry the session token (<see cref="DebugToken"/>)
/// in the header "X-Debug-Token" or the query key "token"; without it the answer is 403 with no body and its body is
/// never read. A body must arrive within <see cref="RemoteDebugSettings.BodyTimeout"/>; every answer closes its connection.
/// </remarks>
public sealed class NetworkDiscoveryBeacon : Component
{
    public const string LogFolderName = "ClientLogs";
    public const string OverrideFolderName = "tmp/lua";

    private const int CopyBufferSize = 1 << 20;

    private NetworkDiscovery? m_networkDiscovery;

    /// <summary>The device data folder: the persistent data folder on the phones, the application data folder's parent elsewhere.</summary>
    public string dataPath = "";

    /// <summary>The running beacon; null in a release build.</summary>
    public NetworkDiscovery? Discovery => m_networkDiscovery;

    protected override void OnWake()
    {
        if (!Application.IsDebugBuild)
        {
            EngineLog.LogError("remote debugging runs in debug builds only: the device debug service does not start");
            return;
        }
        dataPath = Application.IsMobilePlatform ? Application.PersistentDataPath : Application.DataPath + "/..";
        DebugToken.Ensure();
        var port = NetworkDiscovery.FindAvailablePort();
        m_networkDiscovery = NetworkDiscovery.CreateBeacon(port, SystemInfo.DeviceName);
        m_networkDiscovery.ONHandleGMReq += HandleRequest;
        m_networkDiscovery.StartBeacon();
    }

    protected override void OnDestroy() => m_networkDiscovery?.Destroy();

    private void HandleRequest(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var gm = request.QueryString["gm"];
        // Every answer closes its connection: a body left unread is never drained, however slowly it comes.
        response.KeepAlive = false;
        try
        {
            var token = request.Headers[DebugToken.HeaderName] ?? request.QueryString[DebugToken.QueryKey];
            if (!DebugToken.Accepts(token))
            {
                EngineLog.LogError($"debug request from {request.RemoteEndPoint} refused: no valid token");
                response.StatusCode = 403;
                response.Close();
                return;
            }
            EngineLog.Log($"debug request from {request.RemoteEndPoint}");
            EngineLog.Log("HandleGM " + gm);
            switch (gm)
            {
                case "getloglist": GetLogList(response); break;
                case "getlogfile": GetLogFile(response, request.QueryString["logname"]); break;
                case "uploadfile": UploadFile(request, response, request.QueryString["filepath"]); break;
                case "clearluafiles": ClearLuaFiles(response); break;
                case "runHostCode": RunHostCode(request, response); break;
                default:
                    EngineLog.LogError("不支持的gm指令 " + gm);
                    response.StatusCode = 200;
                    break;
            }
            response.Close();
        }
        catch (Exception ex)
        {
            if (!TrySetStatus(response, 500))
            {
                // The body has begun: the status can no longer change, and the server's loop logs the failure.
                response.Abort();
                throw;
            }
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "handle gm {0} error {1}", gm, ex));
            response.Close();
        }
    }

    private void GetLogList(HttpListenerResponse response)
    {
        var names = Directory.GetFiles(Path.Combine(dataPath, LogFolderName)).Select(Path.GetFileName);
        WriteText(response, 200, string.Join(";", names));
    }

    private void GetLogFile(HttpListenerResponse response, string? logname)
    {
        var path = Path.Combine(dataPath, LogFolderName, logname ?? "");
        if (!IsPlainFileName(logname) || !File.Exists(path))
        {
            response.StatusCode = 404;
            return;
        }
        // The log writer keeps the current log open for writing.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var length = file.Length;
        response.StatusCode = 200;
        response.ContentType = "application/octet-stream";
        response.ContentLength64 = length;
        response.AddHeader("Content-Disposition", "attachment; filename=\"" + logname + "\"");
        CopyExactly(file, response.OutputStream, length);
    }

    private void UploadFile(HttpListenerRequest request, HttpListenerResponse response, string? filepath)
    {
        var target = OverrideTarget(filepath);
        // The whole body first: a body that stops coming leaves no partial override behind.
        var content = RequestBody.Read(request.InputStream, RemoteDebugSettings.BodyTimeout);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, content);
        response.StatusCode = 200;
    }

    private void ClearLuaFiles(HttpListenerResponse response)
    {
        var root = Path.Combine(dataPath, OverrideFolderName);
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        response.StatusCode = 200;
    }

    private static void RunHostCode(HttpListenerRequest request, HttpListenerResponse response)
    {
        string snippet;
        using (var reader = new StreamReader(new MemoryStream(RequestBody.Read(request.InputStream, RemoteDebugSettings.BodyTimeout)), Encoding.UTF8))
            snippet = reader.ReadToEnd();
        var (status, body) = HostCodeRunner.Run(snippet);
        WriteText(response, status, body);
    }

    /// <summary>
    /// The full path of an override file below "tmp/lua"; refused (<see cref="UnauthorizedAccessException"/>) when the
    /// path is missing, absolute, or leads outside that folder.
    /// </summary>
    internal string OverrideTarget(string? filepath)
    {
        if (string.IsNullOrEmpty(filepath) || Path.IsPathRooted(filepath))
            throw new UnauthorizedAccessException($"the upload path '{filepath}' is not a path below {OverrideFolderName}");
        var root = Path.GetFullPath(Path.Combine(dataPath, OverrideFolderName));
        var target = Path.GetFullPath(Path.Combine(root, filepath));
        if (!target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"the upload path '{filepath}' leads outside {OverrideFolderName}");
        return target;
    }

    /// <summary>A name of a file directly in the log folder: not empty, no folder separator, not "." or "..".</summary>
    internal static bool IsPlainFileName(string? name)
        => !string.IsNullOrEmpty(name) && name is not ("." or "..") && name.IndexOfAny(['/', '\\']) < 0;

    private static void WriteText(HttpListenerResponse response, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = "text/plain";
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
    }

    // The file may grow while it is sent (the live log): exactly the length announced goes out.
    private static void CopyExactly(Stream from, Stream to, long length)
    {
        var buffer = new byte[(int)Math.Min(CopyBufferSize, Math.Max(length, 1))];
        while (length > 0)
        {
            var read = from.Read(buffer, 0, (int)Math.Min(buffer.Length, length));
            if (read == 0) throw new IOException("the file became shorter while it was sent");
            to.Write(buffer, 0, read);
            length -= read;
        }
    }

    private static bool TrySetStatus(HttpListenerResponse response, int status)
    {
        try
        {
            response.StatusCode = status;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
