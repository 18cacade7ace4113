/*
 * Turns the demo's phases into calls on one shared manager: entering a phase runs one method, and
 * only Playing also acts on update and on leaving. The state classes themselves request no
 * transition.
 */
using VantuCommon;

namespace DemoGame;

/// <summary>The demo's three states; each forwards to the manager, which owns the scene objects.</summary>
public sealed class DemoStateMachine : FsmControllerBase<DemoState>
{
    public DemoStateMachine(DemoGameManager game)
    {
        InitState();
        // Each key repeats the one its state class passes to its base constructor, so change both
        // together.
        AddState(DemoState.Title, new TitleState(this, game));
        AddState(DemoState.Playing, new PlayingState(this, game));
        AddState(DemoState.GameOver, new GameOverState(this, game));
    }

    sealed class TitleState(DemoStateMachine fsm, DemoGameManager game) : FsmStateBase<DemoState>(DemoState.Title, fsm)
    {
        public override void Enter() => game.ShowTitle();
    }

    sealed class PlayingState(DemoStateMachine fsm, DemoGameManager game) : FsmStateBase<DemoState>(DemoState.Playing, fsm)
    {
        public override void Enter() => game.BeginRound();
        public override void Update() => game.TickRound();
        /// <summary>
        /// Pairs with BeginRound in Enter, so round teardown belongs here.
        /// </summary>
        public override void Leave() => game.EndRound();
    }

    sealed class GameOverState(DemoStateMachine fsm, DemoGameManager game) : FsmStateBase<DemoState>(DemoState.GameOver, fsm)
    {
        public override void Enter() => game.ShowGameOver();
    }
}
