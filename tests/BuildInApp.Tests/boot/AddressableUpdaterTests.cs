using TestKit;
using Engine;

namespace BuildInApp.Tests.boot;

/// <summary>
/// The download loop once the bar stands at 0.99: one key of nearly all the bytes, then small keys that are started
/// at once without a frame of waiting each, fetched no more than four at a time, and whose failure is still reported
/// as a failure.
/// </summary>
public class AddressableUpdaterTests : ContentPlayerTest
{
    readonly List<string> m_Log = new();

    public AddressableUpdaterTests() => EngineLog.MessageReceived += (m, _, _) => { lock (m_Log) m_Log.Add(m); };

    bool Logged(string text) { lock (m_Log) return m_Log.Contains(text); }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_bar_reaches_099_later_keys_start_together_and_a_failure_among_them_is_still_reported(bool laterKeyFails)
    {
        var big = new byte[400_000];
        new Random(3).NextBytes(big);
        var content = new TestContent().Bytes("a-big", big, "big");
        foreach (var key in "bcdefghi") content.Text(key.ToString(), "small " + key, "g" + key);
        using var build = content.Build();
        using var server = ContentServer.Start(build.Folder);
        UseContent(server.Url, timeoutSeconds: 10);
        // Each answer waits, so keys started in the same frame are seen at the server at the same time.
        server.ResponseDelay = TimeSpan.FromMilliseconds(400);

        var go = new GameObject("updater");
        var updater = go.AddComponent<AddressableUpdater>();
        updater.Txt_count = new GameObject("count").AddComponent<Label>();
        updater.Txt_full = new GameObject("full").AddComponent<Label>();
        updater.slider = go.AddComponent<Slider>();
        bool finished = false, nothing = false;
        updater.OnFinishCall = () => finished = true;
        updater.OnNotUpdateCall = () => nothing = true;
        updater.UpdateCatalog();

        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool faultSet = false;
        while (!finished && !Logged("下载失败！") && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Frame();
            if (laterKeyFails && !faultSet && updater.slider.Value >= 0.99f)
            {
                // The small keys are on their way: their answers come wrong.
                server.FailNext(new ServerFault.WrongBytes(), "bundles/");
                faultSet = true;
            }
            Thread.Sleep(1);
        }

        Assert.False(nothing);
        // Eight keys started in one frame: as many transfers at once as the content system allows, and no more.
        Assert.Equal(4, server.MostOpenRequests);
        Assert.Equal(!laterKeyFails, finished);
        Assert.Equal(laterKeyFails, Logged("下载失败！"));
    }
}
