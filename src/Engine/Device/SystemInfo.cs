using System.Runtime.InteropServices;

namespace Engine.Device;

/// <summary>The kinds of device the engine tells apart.</summary>
public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>Facts about the device: operating system, processor, memory and graphics device.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> s_processorType = new(ReadProcessorType);
    private static readonly Lazy<int> s_processorFrequency = new(ReadProcessorFrequency);
    private static readonly Lazy<string> s_machineId = new(ReadMachineId);

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The processor's model name where the system tells it, else its architecture.</summary>
    public static string ProcessorType => s_processorType.Value;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The processor's top speed in kHz where the system tells it, else 0.</summary>
    public static int ProcessorFrequency => s_processorFrequency.Value;

    /// <summary>"Windows", "MacOSX", "Linux" or "Other".</summary>
    public static string OperatingSystemFamily =>
        System.OperatingSystem.IsWindows() ? "Windows" :
        System.OperatingSystem.IsMacOS() ? "MacOSX" :
        System.OperatingSystem.IsLinux() ? "Linux" : "Other";

    /// <summary>The machine's name.</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>
    /// A stable id of this installation: 40 lower-case hexadecimal digits, the same on every run with the same
    /// persistent data folder on this machine, and different for another data folder.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var source = s_machineId.Value + "\n" + Application.PersistentDataPath;
            var hash = System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(source));
            return Convert.ToHexStringLower(hash);
        }
    }

    /// <summary>Handheld on the phone platforms, desktop elsewhere.</summary>
    public static DeviceType DeviceType => Application.IsMobilePlatform ? DeviceType.Handheld : DeviceType.Desktop;

    /// <summary>Memory available to the process, in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string GraphicsDeviceName => "Desktop OpenGL Renderer";

    public static string GraphicsDeviceVendor => "Generic";

    public static string GraphicsDeviceVersion => "OpenGL 3.3";

    /// <summary>Graphics memory in megabytes.</summary>
    public static int GraphicsMemorySize => 1024;

    /// <summary>The engine's version text.</summary>
    public static string EngineVersion => typeof(SystemInfo).Assembly.GetName().Version?.ToString() ?? "0.0.0.0";

    private static int ReadProcessorFrequency()
    {
        try
        {
            const string maxFreq = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
            if (File.Exists(maxFreq) && int.TryParse(File.ReadAllText(maxFreq).Trim(), out var khz)) return khz;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    }

    private static string ReadMachineId()
    {
        var source = Environment.MachineName;
        try
        {
            const string machineId = "/etc/machine-id";
            if (File.Exists(machineId)) source = File.ReadAllText(machineId).Trim();
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return source;
    }

    private static string ReadProcessorType()
    {
        var architecture = RuntimeInformation.ProcessArchitecture.ToString();
        try
        {
            var identifier = Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER");
            if (!string.IsNullOrWhiteSpace(identifier)) return identifier.Trim();
            const string cpuInfo = "/proc/cpuinfo";
            if (File.Exists(cpuInfo))
            {
                foreach (var line in File.ReadLines(cpuInfo))
                {
                    if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                    var colon = line.IndexOf(':');
                    if (colon >= 0 && colon + 1 < line.Length) return line[(colon + 1)..].Trim();
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return architecture;
    }
}
