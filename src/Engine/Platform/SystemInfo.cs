using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Platform;

/// <summary>Facts about the device: operating system, memory, processor, graphics, identity.</summary>
public static class SystemInfo
{
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Physical memory in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string ProcessorType => ReadCpuModel() ?? RuntimeInformation.ProcessArchitecture.ToString();
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Set by the window when it opens; headless, there is no graphics device.</summary>
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static string GraphicsDeviceName { get; set; } = "Null Device";
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static GraphicsDeviceType GraphicsDeviceType { get; set; } = GraphicsDeviceType.Null;
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static int GraphicsMemorySize { get; set; }
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static int GraphicsDeviceId { get; set; }
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static string GraphicsDeviceVendor { get; set; } = "None";
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static int GraphicsDeviceVendorId { get; set; }

    public static string DeviceModel => RuntimeInformation.OSArchitecture + " " + RuntimeInformation.RuntimeIdentifier;
    public static string DeviceName => Environment.MachineName;
    public static DeviceType DeviceType => DeviceType.Desktop;

    /// <summary>A stable identifier of this machine that does not reveal its name.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            string seed = TryRead("/etc/machine-id") ?? Environment.MachineName;
            return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("device:" + seed.Trim())))[..40];
        }
    }

    static string? ReadCpuModel()
    {
        var info = TryRead("/proc/cpuinfo");
        if (info is null) return null;
        foreach (var line in info.Split('\n'))
            if (line.StartsWith("model name", StringComparison.Ordinal))
                return line[(line.IndexOf(':') + 1)..].Trim();
        return null;
    }

    static string? TryRead(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
