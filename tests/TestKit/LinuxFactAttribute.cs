using Xunit;

namespace TestKit;

/// <summary>A test of something only Linux has (its file names, its X server); skipped, with the reason, elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <param name="needs">Files the test runs (such as "/usr/bin/Xvfb") and native libraries it loads (such as "libX11.so.6").</param>
    public LinuxFactAttribute(params string[] needs)
    {
        if (!OperatingSystem.IsLinux()) { Skip = "Linux only: the test is about what Linux does."; return; }
        foreach (var need in needs)
        {
            if (need.StartsWith('/') ? !File.Exists(need) : !System.Runtime.InteropServices.NativeLibrary.TryLoad(need, out _))
            {
                Skip = $"needs {need}, which this machine does not have.";
                return;
            }
        }
    }
}
