/*
 * Checks two state machine bases through small recording subclasses: one machine holds plain state
 * objects, the other holds states that are components on a game object. Each state appends its
 * type and the callback's name to a journal, so a test compares the whole order of calls in one
 * list. A plain machine owns its journal and hands it to the states it makes, while component
 * states share one static list. The tests call InitState before they add states, because it also
 * empties the state table.
 */
using Engine;
using VantuCommon;

namespace GameCore.Tests.Lifecycle;

public enum Mode { None, Idle, Walk, Run }

sealed class Journal : List<string> { }

sealed class PlainState(Mode mode, FsmControllerBase<Mode> owner, Journal journal) : FsmStateBase<Mode>(mode, owner)
{
    public override void Enter() => journal.Add(stateType + ".Enter");
    public override void Leave() => journal.Add(stateType + ".Leave");
    public override void Update() => journal.Add(stateType + ".Update");
}

sealed class PlainMachine : FsmControllerBase<Mode>
{
    public readonly Journal journal = new();
    /// <summary>
    /// Only builds the state with this machine's journal; the machine can't find it until AddState
    /// registers it.
    /// </summary>
    public PlainState Make(Mode mode) => new(mode, this, journal);
}

public class PlainFsmTests
{
    [Fact]
    public void Switching_sends_leave_to_the_old_and_enter_to_the_new_state()
    {
        var m = new PlainMachine();
        m.InitState();
        m.AddState(Mode.Idle, m.Make(Mode.Idle));
        m.AddState(Mode.Walk, m.Make(Mode.Walk));
        m.UpdateState(); // nothing current yet

        m.SwitchState(Mode.Idle);
        m.UpdateState();
        m.SwitchState(Mode.Walk);
        // Switching to the state that is already current is not skipped: it gives the last two
        // entries, Walk.Leave and Walk.Enter.
        m.SwitchState(Mode.Walk);
        Assert.Equal(["Idle.Enter", "Idle.Update", "Idle.Leave", "Walk.Enter", "Walk.Leave", "Walk.Enter"], m.journal);
        Assert.Equal(Mode.Walk, m.GetCurrentStateType());
        Assert.Same(m.GetState(Mode.Walk), m.GetCurrentState());
    }

    [Fact]
    public void Adding_twice_under_one_key_keeps_the_first_and_a_missing_key_gives_null()
    {
        var m = new PlainMachine();
        m.InitState();
        var first = m.Make(Mode.Idle);
        m.AddState(Mode.Idle, first);
        m.AddState(Mode.Idle, m.Make(Mode.Idle));
        Assert.Same(first, m.GetState(Mode.Idle));
        Assert.Null(m.GetState(Mode.Run));
    }

    [Fact]
    public void Switching_to_a_missing_key_leaves_the_current_state_and_then_fails()
    {
        var m = new PlainMachine();
        m.InitState();
        m.AddState(Mode.Idle, m.Make(Mode.Idle));
        m.SwitchState(Mode.Idle);
        // Idle's Leave runs before the missing key throws, so the journal ends in Idle.Leave while
        // Idle is still reported as current.
        Assert.Throws<KeyNotFoundException>(() => m.SwitchState(Mode.Run));
        Assert.Equal(["Idle.Enter", "Idle.Leave"], m.journal);
        Assert.Equal(Mode.Idle, m.GetCurrentStateType());
    }

    [Fact]
    public void Stop_leaves_the_current_state_once_and_init_again_keeps_it_current()
    {
        var m = new PlainMachine();
        m.StopStateManager(); // nothing current: nothing happens
        Assert.Empty(m.journal);
        m.InitState();
        m.AddState(Mode.Idle, m.Make(Mode.Idle));
        m.SwitchState(Mode.Idle);
        // Drops the registered states, so the lookup below gives null, but keeps the current one,
        // which the first Stop can still leave.
        m.InitState();
        Assert.Null(m.GetState(Mode.Idle));
        Assert.Equal(Mode.Idle, m.GetCurrentStateType());
        m.StopStateManager();
        m.StopStateManager();
        Assert.Equal(["Idle.Enter", "Idle.Leave"], m.journal);
        Assert.Equal(Mode.None, m.GetCurrentStateType());
        Assert.Null(m.GetCurrentState());
    }
}

public abstract class MonoStateRecorder : FsmStateMonoBase<Mode>
{
    /// <summary>
    /// Static because AddComponent constructs the states without arguments, so no journal can be
    /// handed to them.
    /// </summary>
    public static readonly List<string> Journal = new();
    protected MonoStateRecorder(Mode mode) : base(mode, null) { }
    public override void Enter() => Journal.Add(stateType + ".Enter");
    public override void Leave() => Journal.Add(stateType + ".Leave");
    /// <summary>
    /// Reached in two ways: from the machine's UpdateState, and from the engine's frame while the
    /// component is enabled.
    /// </summary>
    protected override void Update() => Journal.Add(stateType + ".Update");
}

public sealed class IdleState() : MonoStateRecorder(Mode.Idle);
public sealed class WalkState() : MonoStateRecorder(Mode.Walk);

public class MonoMachine : FsmControllerBaseMono<Mode>
{
    /// <summary>
    /// Writes straight into the base's table, so a second Put under one key replaces the first.
    /// Build calls InitState before it, as the table can be null.
    /// </summary>
    public void Put(Mode mode, FsmStateMonoBase<Mode> state) => allStates![mode] = state;
}

public class MonoFsmTests : PlayerTest
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each one starts with an empty
    /// list.
    /// </summary>
    public MonoFsmTests() => MonoStateRecorder.Journal.Clear();

    /// <summary>
    /// Both states are disabled as soon as they are added, so the engine's frame doesn't run their
    /// Update and only the machine does.
    /// </summary>
    static (MonoMachine, MonoStateRecorder, MonoStateRecorder) Build()
    {
        var go = new GameObject("fsm");
        var m = go.AddComponent<MonoMachine>();
        m.InitState();
        MonoStateRecorder idle = go.AddComponent<IdleState>(); idle.Enabled = false;
        MonoStateRecorder walk = go.AddComponent<WalkState>(); walk.Enabled = false;
        m.Put(Mode.Idle, idle);
        m.Put(Mode.Walk, walk);
        return (m, idle, walk);
    }

    [Fact]
    public void Component_machine_switches_and_updates_through_the_controller()
    {
        var (m, _, _) = Build();
        m.UpdateState();
        m.SwitchState(Mode.Idle);
        m.UpdateState();
        m.SwitchState(Mode.Walk);
        Assert.Equal(["Idle.Enter", "Idle.Update", "Idle.Leave", "Walk.Enter"], MonoStateRecorder.Journal);
        Assert.Equal(Mode.Walk, m.GetCurrrentStateType());
        // The component machine throws for a missing key, where the plain machine gives null.
        Assert.Throws<KeyNotFoundException>(() => m.GetState(Mode.Run));
    }

    [Fact]
    public void An_enabled_state_component_also_runs_its_update_each_frame()
    {
        var (m, idle, _) = Build();
        idle.Enabled = true;
        m.SwitchState(Mode.Idle);
        // The frame adds the first Idle.Update because the component is enabled; UpdateState adds
        // the second.
        Frame();
        m.UpdateState();
        Assert.Equal(["Idle.Enter", "Idle.Update", "Idle.Update"], MonoStateRecorder.Journal);
    }

    [Fact]
    public void A_destroyed_current_state_counts_as_none()
    {
        var (m, idle, _) = Build();
        m.SwitchState(Mode.Idle);
        // The machine still holds the reference, but a destroyed engine object compares as null,
        // so UpdateState adds nothing.
        EngineObject.DestroyImmediate(idle);
        m.UpdateState();
        Assert.Equal(Mode.None, m.GetCurrrentStateType());
        m.SwitchState(Mode.Walk); // no Leave for the destroyed state
        Assert.Equal(["Idle.Enter", "Walk.Enter"], MonoStateRecorder.Journal);
    }
}
