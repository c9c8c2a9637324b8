using System.Net.Http.Headers;
using System.Text;

namespace RemoteDebugTool;

/// <summary>One answer of the device debug service.</summary>
public sealed record DeviceAnswer(int Status, byte[] Body, string? ContentType, string? ContentDisposition)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>Sends the "gm" commands of the device debug service, with its session token in the header "X-Debug-Token".</summary>
public sealed class DeviceClient : IDisposable
{
    public const string TokenHeader = "X-Debug-Token";

    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromMinutes(5) };
    private readonly string _baseUrl;
    private readonly string? _token;

    /// <param name="hostAndPort">The service's address and port, "192.168.1.20:40123".</param>
    /// <param name="token">The session token the device printed; null sends none.</param>
    public DeviceClient(string hostAndPort, string? token)
    {
        _baseUrl = "http://" + hostAndPort + "/";
        _token = token;
    }

    public Task<DeviceAnswer> LogListAsync() => SendAsync("getloglist");

    public Task<DeviceAnswer> LogFileAsync(string name) => SendAsync("getlogfile", ("logname", name));

    /// <summary>Stores <paramref name="content"/> as the override file tmp/lua/<paramref name="filepath"/>.</summary>
    public Task<DeviceAnswer> UploadAsync(string filepath, byte[] content) => SendAsync("uploadfile", content, ("filepath", filepath));

    public Task<DeviceAnswer> ClearLuaFilesAsync() => SendAsync("clearluafiles");

    public Task<DeviceAnswer> RunHostCodeAsync(string code) => SendAsync("runHostCode", Encoding.UTF8.GetBytes(code));

    public Task<DeviceAnswer> SendAsync(string? gm, params (string key, string value)[] query) => SendAsync(gm, null, query);

    /// <summary>A GET without <paramref name="body"/>, a POST with it; <paramref name="gm"/> null sends no "gm".</summary>
    public async Task<DeviceAnswer> SendAsync(string? gm, byte[]? body, params (string key, string value)[] query)
    {
        var keys = new List<(string key, string value)>();
        if (gm is not null) keys.Add(("gm", gm));
        keys.AddRange(query);
        var url = _baseUrl + (keys.Count == 0 ? "" : "?" + string.Join("&", keys.Select(k => k.key + "=" + Uri.EscapeDataString(k.value))));
        using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, url);
        if (body is not null) request.Content = new ByteArrayContent(body);
        if (_token is not null) request.Headers.TryAddWithoutValidation(TokenHeader, _token);
        using var response = await _http.SendAsync(request);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        ContentDispositionHeaderValue? disposition = response.Content.Headers.ContentDisposition;
        return new DeviceAnswer((int)response.StatusCode, bytes, response.Content.Headers.ContentType?.MediaType,
            disposition?.ToString());
    }

    public void Dispose() => _http.Dispose();
}
