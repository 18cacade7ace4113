using Engine;

namespace DemoGame;

/// <summary>
/// Plays by itself when the environment variable ORBRUSH_AUTOPLAY is set: starts a round and catches each orb
/// once it is partway down, so headless runs (the README's pictures) show a game in progress.
/// </summary>
public class DemoAutoplay : Behaviour
{
    public const string Variable = "ORBRUSH_AUTOPLAY";
    [NonSerialized] public DemoGameManager? game;
    [NonSerialized] float m_Wait = 0.3f;

    public static bool Wanted => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    protected override void Update()
    {
        if (game is null) return;
        if (game.State != DemoState.Playing)
        {
            if ((m_Wait -= Time.DeltaTime) <= 0) { m_Wait = 0.3f; game.startButton!.OnClick.Invoke(); }
            return;
        }
        float catchAt = game.playfield!.ScreenRect.Height * 0.55f;
        foreach (var orb in game.LiveOrbs)
            if (((RectTransform)orb.Transform).AnchoredPosition.Y > catchAt) orb.GetComponent<DemoOrb>()?.Catch();
    }
}
