/*
 * Starts two players in turn and checks that static state from the first does not reach the
 * second, using a registered counter, the content system and a running tween.
 */
using Engine;

namespace Engine.Tests.Loop;

public class RunStateTests
{
    [Fact]
    public void A_new_player_runs_every_registered_reset_and_starts_a_fresh_content_system()
    {
        EngineLog.WriteToConsole = false;
        int resets = 0;
        RunState.Register("a test's state", () => resets++);
        Assert.Contains(nameof(Content), RunState.Owners);

        ContentSystem first;
        using (Player.Start(new ManualClock()))
        {
            Assert.Equal(1, resets);
            Content.Configure(new ContentSettings { PublicKey = "configured for this run" });
            first = Content.Current;
            // Ten seconds long and no frame is stepped, so it cannot finish by itself before the
            // second player starts.
            Tween.To(() => 0f, _ => { }, 1f, 10f);
            Assert.Equal(1, Tween.RunningCount);
        }
        using (Player.Start(new ManualClock()))
        {
            // Disposing the first player and starting the second add one reset between them.
            Assert.Equal(2, resets);
            Assert.NotSame(first, Content.Current);
            Assert.Null(Content.Settings.PublicKey);
            Assert.Equal(0, Tween.RunningCount);
        }
    }
}
