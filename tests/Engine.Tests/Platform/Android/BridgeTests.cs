/*
 * Exercises the Java-style bridge against AndroidStandIn, whose static properties supply the
 * version code, the store address and the action that starts a process. The tests replace that
 * action with a recorder or a thrower, so no program is launched. Since these values are static,
 * the store tests put them back in finally blocks.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests.Platform.Android;

public class BridgeTests : PlayerTest
{
    [Fact]
    public void The_bridge_reads_the_installed_version_code_through_the_activity()
    {
        AndroidStandIn.VersionCode = 42;
        using var player = new JavaClass(AndroidStandIn.PlayerClassName);
        var activity = player.GetStatic<JavaObject>("currentActivity");
        var pm = activity.Call<JavaObject>("getPackageManager");
        // The version is reached in steps: activity, package manager, then package info for the
        // activity's own package name.
        var info = pm.Call<JavaObject>("getPackageInfo", activity.Call<string>("getPackageName"), 0);
        Assert.Equal(42, info.Get<int>("versionCode"));
        // An unknown class name fails at construction, before any member is used.
        Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing"));
    }

    [Fact]
    public void Opening_the_store_passes_the_address_as_one_argument_and_refuses_other_schemes()
    {
        var started = new List<ProcessStartInfo>();
        var saved = AndroidStandIn.StartProcess;
        AndroidStandIn.StartProcess = started.Add;
        try
        {
            AndroidStandIn.StoreUrl = "https://store.example/app?id=1&x=$(rm -rf /)";
            new JavaClass(AndroidStandIn.CommunicationClassName).CallStatic("OpenAppStore");
            var psi = Assert.Single(started);
            Assert.False(psi.UseShellExecute);
            // The address arrives as a single list entry with no shell involved. Its spaces become
            // %20, while $( and ) stay as literal text.
            Assert.Equal(["https://store.example/app?id=1&x=$(rm%20-rf%20/)"], psi.ArgumentList);
            AndroidStandIn.StoreUrl = "file:///etc/passwd";
            Assert.Throws<JavaException>(() => AndroidStandIn.OpenStorePage());
            // The count is still one, so the file: address was refused before a process was
            // started.
            Assert.Single(started);
        }
        finally { AndroidStandIn.StartProcess = saved; AndroidStandIn.StoreUrl = null; }
    }

    [Fact]
    public void Without_a_program_to_open_the_store_page_one_warning_names_the_address()
    {
        var saved = AndroidStandIn.StartProcess;
        // Imitates a system where the opener program is missing. CallStatic must still return
        // normally, with the failure reported as one warning.
        AndroidStandIn.StartProcess = psi => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        var warnings = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        try
        {
            AndroidStandIn.StoreUrl = "https://store.example/gravelorn";
            new JavaClass(AndroidStandIn.CommunicationClassName).CallStatic("OpenAppStore");
            Assert.Contains("https://store.example/gravelorn", Assert.Single(warnings));
        }
        finally { AndroidStandIn.StartProcess = saved; AndroidStandIn.StoreUrl = null; }
    }
}
