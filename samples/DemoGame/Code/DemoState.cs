/*
 * Names the demo's phases, used as keys by DemoStateMachine's states.
 */
using VantuCommon;

namespace DemoGame;

public enum DemoState
{
    Title,
    Playing,
    GameOver,
}
