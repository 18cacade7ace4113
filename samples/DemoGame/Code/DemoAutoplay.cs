using Engine;

namespace DemoGame;

/// <summary>
/// Plays by itself when the environment variable ORBRUSH_AUTOPLAY is set: starts a round and catches each orb
/// once it is partway down, so headless runs (the README's pictures) show a game in progress. Set to "miss", it
/// starts one round and catches nothing, for a picture of the game over.
/// </summary>
public class DemoAutoplay : Behaviour
{
    public const string Variable = "ORBRUSH_AUTOPLAY";
    [NonSerialized] public DemoGameManager? game;
    [NonSerialized] float m_Wait = 0.3f;

    [NonSerialized] bool m_Started;

    public static bool Wanted => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    static bool Misses => Environment.GetEnvironmentVariable(Variable) == "miss";

    protected override void Update()
    {
        if (game is null) return;
        if (game.State != DemoState.Playing)
        {
            if (Misses && m_Started) return;
            if ((m_Wait -= Time.DeltaTime) <= 0) { m_Wait = 0.3f; m_Started = true; game.startButton!.OnClick.Invoke(); }
            return;
        }
        if (Misses) return;
        float catchAt = game.playfield!.ScreenRect.Height * 0.55f;
        foreach (var orb in game.LiveOrbs)
            if (((RectTransform)orb.Transform).AnchoredPosition.Y > catchAt) orb.GetComponent<DemoOrb>()?.Catch();
    }
}
