using System.Runtime.InteropServices;
using Engine;

namespace ZolVane.SDK.ZVC;

/// <summary>
/// The picture chooser of the Windows player: the file-open dialog filtered to JPG files, owned by the game's
/// window; the chosen path goes to the native side, whose answer reaches the callback.
/// </summary>
/// <remarks>The dialog is modal and holds the main thread while it is open.</remarks>
public sealed class ZVCToolsWindowsImpl : IZVCTools
{
    public delegate bool WNDENUMPROC(nint hwnd, uint lParam);

    public const int FileBufferLength = 256;
    public const int FileTitleLength = 64;

    private Action<string>? _callback;

    [DllImport("user32.dll", SetLastError = true)]
    private static extern bool EnumWindows(WNDENUMPROC lpEnumFunc, uint lParam);

    [DllImport("user32.dll", SetLastError = true)]
    private static extern nint GetParent(nint hWnd);

    [DllImport("user32.dll", SetLastError = true)]
    private static extern uint GetWindowThreadProcessId(nint hWnd, ref uint lpdwProcessId);

    [DllImport("kernel32.dll")]
    private static extern void SetLastError(uint dwErrCode);

    /// <summary>Stores the callback and registers the message handler (kept only when the native library is bound).</summary>
    public void SetToolsCallBack(Action<string>? callback)
    {
        _callback = callback;
        ZVCGameBrigeProxy.Instance?.AddGameMessageHandler(OnMessage);
    }

    /// <summary>Opens the dialog and sends a chosen file to the native side; a cancel sends nothing.</summary>
    public void selectPicture(int type, int width, int height)
    {
        var ofn = new OpenFileName
        {
            dlgOwner = GetProcessWnd(),
            filter = "*.JPG\0*.JPG\0\0",
            file = new string('\0', FileBufferLength),
            maxFile = FileBufferLength,
            fileTitle = new string('\0', FileTitleLength),
            maxFileTitle = FileTitleLength,
            initialDir = Application.DataPath,
            defExt = "JPG",
            flags = DllTest.OFN_EXPLORER | DllTest.OFN_FILEMUSTEXIST | DllTest.OFN_PATHMUSTEXIST,
        };
        ofn.structSize = Marshal.SizeOf(ofn);
        ZVCDebug.Log(ofn.initialDir);
        if (!DllTest.GetOpenFileName(ofn)) return;
        ZVCGameBrigeProxy.Instance?.selectPicture(type, width, height, ofn.file?.TrimEnd('\0'));
    }

    /// <summary>This process's top-level window; zero when none is found. Off Windows, the engine's window.</summary>
    public static nint GetProcessWnd()
    {
        if (!OperatingSystem.IsWindows()) return Screen.WindowHandle;
        nint found = 0;
        var pid = (uint)Environment.ProcessId;
        var stopped = !EnumWindows((hwnd, lParam) =>
        {
            if (GetParent(hwnd) != 0) return true;
            uint owner = 0;
            GetWindowThreadProcessId(hwnd, ref owner);
            if (owner != lParam) return true;
            found = hwnd;
            SetLastError(0);
            return false;
        }, pid);
        return stopped && Marshal.GetLastWin32Error() == 0 ? found : 0;
    }

    private void OnMessage(string cmd, Dictionary<string, object?> message)
    {
        switch (cmd)
        {
            case "test_select_picture":
                selectPicture(0, 1080, 720);
                break;
            case "alert_selectpic":
                var data = message.TryGetValue("data", out var d) ? d : null;
                _callback?.Invoke(data as string ?? (data is null ? "" : ZVCJson.Serialize(data)));
                break;
        }
    }
}
