namespace Engine.Loop;

/// <summary>
/// The phases of one frame, in the order they run:
/// <list type="number">
/// <item>clocks advance (frame count, game and real time, delta time); due delayed destructions are queued;</item>
/// <item><see cref="Input"/> handlers (pointer and keyboard routing to widgets);</item>
/// <item><c>Start</c> of behaviours that have not started yet;</item>
/// <item><c>Update</c> of every active, enabled behaviour, then <see cref="Update"/> handlers;</item>
/// <item>per-frame tasks whose wait is over;</item>
/// <item>delayed calls by name that are due;</item>
/// <item>work posted to the main thread (async continuations, completions), log lines from other threads to subscribers; with <see cref="Player.PostedWorkWait"/> set, completions of content operations still in flight, up to that time into the frame;</item>
/// <item><see cref="Systems"/> handlers (tweens, timers, content operations);</item>
/// <item><c>LateUpdate</c> of behaviours, then <see cref="LateUpdate"/> handlers;</item>
/// <item><see cref="Gui"/>: <c>OnGUI</c> of behaviours inside the immediate-mode GUI pass;</item>
/// <item><see cref="Render"/> handlers (the window draws);</item>
/// <item>end of frame: tasks waiting for it resume, deferred destruction runs, then <see cref="EndOfFrame"/> handlers.</item>
/// </list>
/// </summary>
public enum FramePhase
{
    Input,
    Update,
    Systems,
    LateUpdate,
    Gui,
    Render,
    EndOfFrame,
}
