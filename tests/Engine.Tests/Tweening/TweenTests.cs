/*
 * Checks that a tween moves a value from where it stands to its end, completes once, and stops
 * early when its target object is destroyed.
 */
using Engine;

namespace Engine.Tests.Tweening;

public class TweenTests : PlayerTest
{
    [Fact]
    public void A_tween_reaches_its_end_over_its_duration_and_completes_once()
    {
        float value = 0.25f; int completed = 0;
        Tween.To(() => value, v => value = v, 1f, 2f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Frame(1);
        // Half of the 2 s has passed: 0.25 + (1 - 0.25) / 2 = 0.625.
        Assert.Equal(0.625f, value, 4);
        Frame(1);
        // A frame past the end, to show that completion is not reported again.
        Frame(1);
        Assert.Equal((1f, 1), (value, completed));
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void A_tween_stops_with_its_target()
    {
        float value = 0;
        var target = new GameObject("t");
        var tween = Tween.To(() => value, v => value = v, 10f, 1f, snapping: true).SetTarget(target);
        Frame(0.5);
        Assert.Equal(MathF.Round(value), value);
        EngineObject.Destroy(target);
        // Destroy is deferred to the end of the frame, so the short frame removes the target at
        // 0.6 s. The long one would finish the tween if it still ran.
        Frame(0.1); Frame(1);
        Assert.False(tween.IsComplete);
        Assert.True(value < 10f);
    }
}
