using Amazon;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Engine;
using Engine.Networking;

namespace REzivod;

public sealed partial class ImageService
{
    private const string StoreRegion = "us-east-1";

    private string m_AccessKey = "";
    private string m_SecretKey = "";
    private string m_BucketName = "";
    private readonly StoreCredentials _credentials = new();
    private AmazonS3Client? _s3Client;

    /// <summary>
    /// Stores the object store's bucket and, when both keys are given, the credentials the uploads sign with (with an
    /// optional session token for short-lived credentials); empty keys keep the earlier ones. Keys are never logged.
    /// </summary>
    public void Init(string accessKey, string secretKey, string bucketName, string sessionToken = "")
    {
        m_BucketName = bucketName ?? "";
        if (string.IsNullOrEmpty(accessKey) || string.IsNullOrEmpty(secretKey)) return;
        m_AccessKey = accessKey;
        m_SecretKey = secretKey;
        _credentials.Set(accessKey, secretKey, sessionToken);
    }

    /// <summary>The store client, made at the first upload and kept; null (logged) while a key is empty.</summary>
    private AmazonS3Client? S3Client
    {
        get
        {
            if (_s3Client is not null) return _s3Client;
            if (string.IsNullOrEmpty(m_AccessKey) || string.IsNullOrEmpty(m_SecretKey))
            {
                EngineLog.LogError("AccessKey or m_SecretKey is Empty");
                return null;
            }
            var config = new AmazonS3Config { RegionEndpoint = RegionEndpoint.GetBySystemName(StoreRegion), IgnoreConfiguredEndpointUrls = true };
            if (!string.IsNullOrEmpty(ImageStoreSettings.ServiceUrl))
            {
                config.ServiceURL = ImageStoreSettings.ServiceUrl;
                config.ForcePathStyle = true;
                config.AuthenticationRegion = StoreRegion;
            }
            _s3Client = new AmazonS3Client(_credentials, config);
            return _s3Client;
        }
    }

    private void DisposeStoreClient()
    {
        _s3Client?.Dispose();
        _s3Client = null;
    }

    private void TryUpload(ImageProxy proxy, string imageURL)
    {
        if (string.IsNullOrEmpty(m_BucketName))
        {
            EngineLog.LogError("BucketName is Empty");
            return;
        }
        if (proxy.state != ImageState.None) return;
        if (string.IsNullOrEmpty(imageURL) || !File.Exists(imageURL))
        {
            OnImageProxyError(proxy, ERROR_FILE_NO_EXIST);
            return;
        }
        if (FILE_MAX_SIZE > 0 && new FileInfo(imageURL).Length >= FILE_MAX_SIZE)
        {
            OnImageProxyError(proxy, ERROR_FILE_TOO_LARGE);
            return;
        }
        proxy.AddRef();
        proxy.SetState(ImageState.Uploading);
        var request = new PutObjectRequest
        {
            BucketName = m_BucketName,
            Key = ImageKeys.ObjectKey(m_Catalog, proxy.imageKey!),
            FilePath = imageURL,
        };
        var generation = proxy.Generation;
        PutObjectAsync(request, (status, error) => RunOnStagehostScheduler(() => OnUploaded(proxy, generation, status, error)));
    }

    /// <summary>
    /// Sends the PUT; <paramref name="callback"/> gets the reply's HTTP status (0 with the reason when no reply came),
    /// on a worker thread, or at once when there is no client.
    /// </summary>
    private void PutObjectAsync(PutObjectRequest putRequest, Action<int, string?> callback)
    {
        var client = S3Client;
        if (client is null)
        {
            callback(0, "no object store client");
            return;
        }
        _ = SendAsync(client, putRequest, callback);
    }

    private static async Task SendAsync(AmazonS3Client client, PutObjectRequest putRequest, Action<int, string?> callback)
    {
        // Counted until the callback has posted the reply.
        using var pending = BackgroundWork.Begin();
        int status;
        string? error = null;
        try
        {
            await StoreAnswer.WhenAnswers().ConfigureAwait(false);
            var response = await client.PutObjectAsync(putRequest).ConfigureAwait(false);
            status = (int)response.HttpStatusCode;
        }
        catch (AmazonServiceException ex) when (ex.StatusCode != 0)
        {
            // Any status but 2xx arrives as an exception that carries it: a reply all the same.
            status = (int)ex.StatusCode;
        }
        catch (Exception ex)
        {
            // No reply (no connection, a time-out, the file gone); the completion reports it on the main thread.
            status = 0;
            error = ex.Message;
        }
        callback(status, error);
    }

    private void OnUploaded(ImageProxy proxy, int generation, int status, string? error)
    {
        if (proxy.Generation != generation) return;
        proxy.ReduceRef();
        if (status == 200) proxy.SetState(ImageState.UploadFinish);
        else if (status == 0) OnImageProxyError(proxy, ERROR_SDK_FAIL, error);
        else OnImageProxyError(proxy, ERROR_CODE_UPLOAD_FAIL);
    }

    private void TryDownload(ImageProxy proxy, string imageUrl)
    {
        if (string.IsNullOrEmpty(m_RemoteURL))
        {
            EngineLog.LogError("RemoteURL is Empty");
            return;
        }
        if (proxy.state > ImageState.ReviewFinish) return;
        proxy.AddRef();
        proxy.SetState(ImageState.Downloading);
        var byKey = string.IsNullOrEmpty(imageUrl);
        var key = proxy.imageKey!;
        var request = WebRequest.GetTexture(byKey ? ImageKeys.DownloadUrl(m_RemoteURL, m_Catalog, key) : imageUrl);
        var generation = proxy.Generation;
        request.Completed += done => OnDownloaded(proxy, generation, byKey, key, done);
        request.SendWebRequest();
    }

    private void OnDownloaded(ImageProxy proxy, int generation, bool byKey, string key, WebRequest request)
    {
        using (request)
        {
            var downloaded = request.Result == WebRequestResult.Success ? request.Texture : null;
            if (proxy.Generation != generation)
            {
                // The proxy was disposed meanwhile: nobody owns the image.
                EngineObject.Destroy(downloaded);
                return;
            }
            proxy.ReduceRef();
            if (downloaded is null)
            {
                OnImageProxyError(proxy, ERROR_CODE_DOWNLOAD_FAIL, request.Error);
                return;
            }
            downloaded.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, byKey ? "[RemoteImage]_{0}" : "[Image]_{0}", key);
            // A proxy that downloads again replaces its image; the earlier one is destroyed only now that a new one is here.
            if (proxy.texture is { } earlier && !ReferenceEquals(earlier, downloaded)) EngineObject.Destroy(earlier);
            proxy.texture = downloaded;
            proxy.SetState(proxy.state == ImageState.ReviewFinish ? ImageState.DownLoadAndReviewFinish : ImageState.DownLoadFinish);
        }
    }

    /// <summary>The credentials of the latest <see cref="Init(string, string, string, string)"/>, read at every signing.</summary>
    private sealed class StoreCredentials : AWSCredentials
    {
        private volatile ImmutableCredentials? _current;

        public void Set(string accessKey, string secretKey, string? sessionToken)
            => _current = new ImmutableCredentials(accessKey, secretKey, string.IsNullOrEmpty(sessionToken) ? null : sessionToken);

        public override ImmutableCredentials GetCredentials()
            => _current ?? throw new InvalidOperationException("the image service has no store credentials");

        public override string ToString() => nameof(StoreCredentials);
    }
}
