namespace Core.Patch;

/// <summary>
/// Patch settings that scripts may change at any time; the host reads each value where it uses it, so a running
/// job sees a change at its next read. Times are in milliseconds.
/// </summary>
public static class PatchConfig
{
    public static volatile string PatchRootName = "Patch";
    public static volatile string DLCRootName = "DLC";
    public static volatile int ReadWriteTimeOut = 5000;
    public static volatile int RequestTimeOutWait = 20000;
    public static volatile int DownLoadThreadCount = 4;
    public static volatile int FileZipThreadCount = 2;
    public static volatile int BlockSize = 1048576;
    public static volatile int BlockBufferLimit = 16777216;
    public static volatile int DownloadRetryNum = 5;
    public static volatile int UnZipRetryNum = 3;
    public static volatile int DownloadRetryTimeSpan = 2000;
    public static volatile int ResultQueueeWaitTime = 100;
    public static volatile int DownloadSpeedCalTime = 200;
    public static volatile int ThreadSleepTime = 50;
    public static volatile int DownloadBlockWriteQueueSize = 10;

    // Read by the scripts only.
    public static volatile int AvailableDiskSpaceMargin = 100;
    public static volatile bool IncrementalLuaBundle = true;
    public static volatile string MD5Salt = "MirelotCadwyn";

    internal static void ResetForTests()
    {
        PatchRootName = "Patch";
        DLCRootName = "DLC";
        ReadWriteTimeOut = 5000;
        RequestTimeOutWait = 20000;
        DownLoadThreadCount = 4;
        FileZipThreadCount = 2;
        BlockSize = 1048576;
        BlockBufferLimit = 16777216;
        DownloadRetryNum = 5;
        UnZipRetryNum = 3;
        DownloadRetryTimeSpan = 2000;
        ResultQueueeWaitTime = 100;
        DownloadSpeedCalTime = 200;
        ThreadSleepTime = 50;
        DownloadBlockWriteQueueSize = 10;
        AvailableDiskSpaceMargin = 100;
        IncrementalLuaBundle = true;
        MD5Salt = "MirelotCadwyn";
    }
}
