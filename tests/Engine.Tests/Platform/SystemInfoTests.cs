/*
 * Builds a fake tree of graphics card folders in a temporary directory and checks which card
 * ReadDisplayDevice picks and what it reads from it. Each test has its own root, deleted in
 * Dispose.
 */
using Engine;

namespace Engine.Tests.Platform;

public sealed class SystemInfoTests : IDisposable
{
    readonly string m_Root = Directory.CreateTempSubdirectory("gravelorn-drm-").FullName;

    public void Dispose() => Directory.Delete(m_Root, true);

    /// <summary>
    /// Writes each file under name/device, the layout the reader expects.
    /// </summary>
    void Card(string name, params (string File, string Text)[] files)
    {
        var device = Directory.CreateDirectory(Path.Combine(m_Root, name, "device")).FullName;
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(device, file), text);
    }

    [Fact]
    public void The_display_device_is_the_boot_card_with_its_pci_ids_and_the_video_memory_its_driver_reports()
    {
        Card("card0", ("vendor", "0x8086\n"), ("device", "0x9bc4\n"), ("boot_vga", "0\n"));
        Card("card1", ("vendor", "0x1002\n"), ("device", "0x73bf\n"), ("boot_vga", "1\n"), ("mem_info_vram_total", "17163091968\n"));
        // Connector and render nodes carry a vendor of 0xffff, so reading one by mistake would
        // show in the result.
        Card("card1-DP-1", ("vendor", "0xffff\n"));
        Card("renderD128", ("vendor", "0xffff\n"));
        // card1 wins by boot_vga 1, not by order. Its memory is converted from bytes to mebibytes:
        // 17163091968 / 1048576 = 16368.
        Assert.Equal(new SystemInfo.DisplayDeviceFacts(0x1002, 0x73bf, 16368), SystemInfo.ReadDisplayDevice(m_Root));
    }

    [Fact]
    public void What_the_system_does_not_tell_stays_zero()
    {
        Assert.Equal(default, SystemInfo.ReadDisplayDevice(Path.Combine(m_Root, "none")));
        Card("card0", ("vendor", "0x10de\n"), ("device", "garbage"));
        // A lone card is used even without a boot_vga file, and an unreadable device id becomes 0
        // without losing the vendor.
        Assert.Equal(new SystemInfo.DisplayDeviceFacts(0x10de, 0, 0), SystemInfo.ReadDisplayDevice(m_Root));
    }
}
