namespace ZolVane.SDK.ZVC;

/// <summary>The channel choice of the channel API; the channel is made on first use.</summary>
public sealed class ZVCChannel
{
    private static ZVCChannel? _inst;
    private static readonly object syslock = new();

    private ZVCCore.ZVCChannelType _channelType;
    private volatile IZVC? _channel;

    /// <summary>Read creates the instance when there is none; write sets it only when none is set yet.</summary>
    public static ZVCChannel Inst
    {
        get => _inst ??= new ZVCChannel();
        set => _inst ??= value;
    }

    /// <summary>Stored and read by nothing else.</summary>
    public ZVCCore.ZVCChannelType ChannelType
    {
        set => _channelType = value;
    }

    internal ZVCCore.ZVCChannelType StoredChannelType => _channelType;

    /// <summary>The channel in use: a <see cref="ZVCDefault"/>, whatever the channel type.</summary>
    public IZVC GetChannel()
    {
        if (_channel is null)
        {
            lock (syslock)
            {
                _channel ??= new ZVCDefault();
            }
        }
        return _channel;
    }

    /// <summary>Puts another channel in use; tests use it.</summary>
    internal void UseChannel(IZVC channel) => _channel = channel;

    internal static void ResetForTests() => _inst = null;
}
