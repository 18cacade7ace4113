using System.Globalization;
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

    /// <summary>
    /// Video memory of the display device in megabytes, as its driver reports it (on Linux the amdgpu driver's
    /// "mem_info_vram_total"); 0 where the driver does not tell, as for shared-memory and most other devices.
    /// </summary>
    public static int GraphicsMemorySize { get => s_GraphicsMemorySize ?? s_Display.Value.MemoryMegabytes; set => s_GraphicsMemorySize = value; }

    /// <summary>The display device's PCI device id (on Linux from /sys/class/drm); 0 where the system does not tell, as in a container or on a virtual screen.</summary>
    public static int GraphicsDeviceId { get => s_GraphicsDeviceId ?? s_Display.Value.DeviceId; set => s_GraphicsDeviceId = value; }

    /// <summary>Set by the window when it opens (the driver's vendor string).</summary>
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static string GraphicsDeviceVendor { get; set; } = "None";

    /// <summary>The display device's PCI vendor id (on Linux from /sys/class/drm); 0 where the system does not tell.</summary>
    public static int GraphicsDeviceVendorId { get => s_GraphicsDeviceVendorId ?? s_Display.Value.VendorId; set => s_GraphicsDeviceVendorId = value; }

    [ProcessWide("a fact or setting the host gives, kept across runs")]
    static int? s_GraphicsMemorySize, s_GraphicsDeviceId, s_GraphicsDeviceVendorId;
    [ProcessWide("read once from the system")]
    static readonly Lazy<DisplayDeviceFacts> s_Display = new(() => ReadDisplayDevice("/sys/class/drm"));

    /// <summary>What the system tells of a display device; zeros for what it does not.</summary>
    public readonly record struct DisplayDeviceFacts(int VendorId, int DeviceId, int MemoryMegabytes);

    /// <summary>
    /// Reads the display device under a DRM class folder (/sys/class/drm on Linux): the card the firmware booted
    /// on ("boot_vga") when one says so, else the first card.
    /// </summary>
    public static DisplayDeviceFacts ReadDisplayDevice(string drmRoot)
    {
        string[] cards;
        try
        {
            // "card0" is a device; "card0-HDMI-A-1" and the like are its connectors.
            cards = Directory.Exists(drmRoot)
                ? Directory.GetDirectories(drmRoot, "card*").Where(d => Path.GetFileName(d)[4..] is { Length: > 0 } n && n.All(char.IsAsciiDigit)).Order(StringComparer.Ordinal).ToArray()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        if (cards.Length == 0) return default;
        var card = cards.FirstOrDefault(c => TryRead(Path.Combine(c, "device", "boot_vga"))?.Trim() == "1") ?? cards[0];
        var device = Path.Combine(card, "device");
        long vram = ReadNumber(Path.Combine(device, "mem_info_vram_total"));
        return new DisplayDeviceFacts((int)ReadNumber(Path.Combine(device, "vendor")), (int)ReadNumber(Path.Combine(device, "device")), (int)(vram / (1024 * 1024)));
    }

    // sysfs writes ids as "0x10de" and sizes in decimal bytes.
    static long ReadNumber(string path)
    {
        var text = TryRead(path)?.Trim();
        if (string.IsNullOrEmpty(text)) return 0;
        bool hex = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        return long.TryParse(hex ? text[2..] : text, hex ? NumberStyles.AllowHexSpecifier : NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : 0;
    }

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
