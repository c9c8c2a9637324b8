using System.Runtime.InteropServices;

namespace Engine.Device;

/// <summary>Facts about the device: operating system, processor, memory and graphics device.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> s_processorType = new(ReadProcessorType);

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The processor's model name where the system tells it, else its architecture.</summary>
    public static string ProcessorType => s_processorType.Value;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Memory available to the process, in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string GraphicsDeviceName => "Desktop OpenGL Renderer";

    public static string GraphicsDeviceVendor => "Generic";

    public static string GraphicsDeviceVersion => "OpenGL 3.3";

    /// <summary>Graphics memory in megabytes.</summary>
    public static int GraphicsMemorySize => 1024;

    /// <summary>The engine's version text.</summary>
    public static string EngineVersion => typeof(SystemInfo).Assembly.GetName().Version?.ToString() ?? "0.0.0.0";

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
