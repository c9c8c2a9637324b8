namespace REzivod;

/// <summary>The client settings record kept in "client.conf".</summary>
public sealed class ClientConfigData
{
    public float cameraScaleSpeed = 0.3f;
    public float cameraMoveSpeed = 0.1f;
}
