/*
 * Checks the order in which a behaviour's hooks run and the moment at which objects die. The tests
 * build objects, step the player with the inherited Frame and then read what happened. Hook order
 * comes from Recorder.Journal, a static list shared between tests, while the nested behaviours
 * count their calls, run a callback or throw on purpose. Exceptions thrown in hooks are observed
 * through EngineLog.MessageReceived, because the engine catches and logs them instead of letting
 * them reach the test.
 */
using Engine;

namespace Engine.Tests.SceneGraph;

public class LifecycleTests : PlayerTest
{
    /// <summary>
    /// The journal is static, so entries of an earlier test would otherwise show up here. xUnit
    /// creates a new instance for each test, which makes this run before each of them.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    [Fact]
    public void Hooks_run_in_order_from_creation_to_destruction()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame. Start waits for the first
        // frame and comes once, just ahead of the first Update.
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);
        Frame();
        Frame();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.Update"], Recorder.Journal);
        Recorder.Journal.Clear();
        // The frame stepped while inactive adds no Update. Activating again adds OnEnable, with no
        // second Awake or Start.
        go.SetActive(false);
        Frame();
        go.SetActive(true);
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive()); // deferred to the end of the frame
        // The frame that carries out the destruction still updates the object first, which is why
        // the journal has an Update before the final OnDisable and OnDestroy.
        Frame();
        Assert.False(go.IsAlive());
        Assert.True(go.IsAbsent());
        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.Update", "r.OnDisable", "r.OnDestroy"], Recorder.Journal);
    }

    [Fact]
    public void An_object_instantiated_inactive_wakes_when_activated()
    {
        var template = GameObject.CreateDetached("t", false, active: false);
        template.AddComponent<Recorder>();
        // The copy takes over the template's inactive state, so neither creating it nor stepping a
        // frame runs a hook. SetActive then runs Awake and OnEnable within the call.
        var copy = EngineObject.Instantiate(template);
        Frame();
        Assert.Empty(Recorder.Journal);
        copy.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Journal);
        Frame();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update"], Recorder.Journal);
    }

    [Fact]
    public void Children_of_an_inactive_parent_stay_asleep_and_are_destroyed_with_it_without_hooks()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().label = "c";
        Assert.Empty(Recorder.Journal);
        // ActiveSelf is the child's own flag and stays true; ActiveInHierarchy also depends on the
        // parent.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // DestroyImmediate acts within the call, so no frame is needed. The child never woke, so
        // it gets no OnDisable or OnDestroy either.
        EngineObject.DestroyImmediate(parent);
        Assert.True(child.IsDestroyed);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_game_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 1f);
        // Two frames of 0.5 s add up to exactly the 1 s delay, so the object survives the first
        // and is gone after the second.
        Frame(0.5);
        Assert.True(go.IsAlive());
        Frame(0.5);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_object_lives_on()
    {
        var lines = new List<(string, LogType)>();
        EngineLog.MessageReceived += (m, _, t) => lines.Add((m, t));
        var go = new GameObject("a");
        go.AddComponent<Failing>();
        // The exception from Awake does not escape AddComponent. It arrives as a log message, and
        // the component stays attached and alive.
        Assert.Contains(lines, l => l.Item2 == LogType.Exception && l.Item1.Contains("boom"));
        Assert.True(go.GetComponent<Failing>().IsAlive());
    }

    sealed class Failing : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_per_frame_hook_is_logged_each_frame_and_the_rest_of_the_frame_goes_on()
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Exception) lines.Add(m); };
        var first = new GameObject("first").AddComponent<Counting>();
        // InUpdate is set after AddComponent but before the first Frame, in time to choose which
        // hook throws.
        new GameObject("update").AddComponent<FailingEachFrame>().InUpdate = true;
        new GameObject("late").AddComponent<FailingEachFrame>();
        var last = new GameObject("last").AddComponent<Counting>();
        Frame();
        Frame();
        // The counting objects were created before and after the failing ones, so two calls of
        // both hooks on each show that a failure stops neither the rest of the walk nor the next
        // frame.
        Assert.Equal((2, 2), (first.Updates, first.LateUpdates));
        Assert.Equal((2, 2), (last.Updates, last.LateUpdates));
        // Two failing components over two frames give 4 messages, two from each hook.
        Assert.Equal(4, lines.Count);
        // "LateUpdate failed" also contains "Update failed", so without the exclusion this would
        // count all 4.
        Assert.Equal(2, lines.Count(l => l.Contains("Update failed") && !l.Contains("LateUpdate")));
        Assert.Equal(2, lines.Count(l => l.Contains("LateUpdate failed")));
    }

    [Fact]
    public void A_per_frame_hook_that_leaves_the_loop_and_then_fails_is_logged_with_its_object()
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Exception) lines.Add(m); };
        new GameObject("quitter").AddComponent<DisablesThenFails>();
        var after = new GameObject("after").AddComponent<Counting>();
        var log = Path.Combine(Path.GetTempPath(), "lifecycle-" + Guid.NewGuid().ToString("N") + ".log");
        EngineLog.OpenFile(log);
        // The file is closed even if the frame throws, so that it can be read and deleted below
        // and the log does not stay open for later tests.
        try { Frame(); }
        finally { EngineLog.CloseFile(); }
        Frame();
        // One entry after two frames shows that the disabled behaviour was not called again. The
        // event carries just the exception text; the object's name is looked for in the log file.
        Assert.Equal(["System.InvalidOperationException: left and failed"], lines);
        Assert.Contains("left and failed (quitter)", File.ReadAllText(log));
        File.Delete(log);
        Assert.Equal(2, after.Updates);
    }

    [Fact]
    public void A_hook_that_adds_many_and_disables_a_later_one_changes_only_the_next_frame()
    {
        var later = new List<Counting>();
        var grower = new GameObject("grower").AddComponent<Grows>();
        // Created after the grower, so its turn comes later in the same walk. Disabling it there
        // takes effect at once, and its count stays 0.
        var disabled = new GameObject("disabled").AddComponent<Counting>();
        grower.OnUpdate = () =>
        {
            // More than the list holds, so it grows under the walk; the one disabled after that must not run.
            for (int i = 0; i < 40; i++) later.Add(new GameObject("new " + i).AddComponent<Counting>());
            disabled.Enabled = false;
            // Clearing the callback makes the growth happen in the first frame alone.
            grower.OnUpdate = null;
        };
        Frame();
        Assert.Equal(0, disabled.Updates);
        // Behaviours added during the walk wait for the next frame: 0 updates after the first
        // Frame, 1 after the second.
        Assert.All(later, c => Assert.Equal(0, c.Updates));
        Frame();
        Assert.All(later, c => Assert.Equal(1, c.Updates));
        Assert.Equal(0, disabled.Updates);
    }

    sealed class Grows : Behaviour
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    sealed class DisablesThenFails : Behaviour
    {
        protected override void Update()
        {
            // Disabling comes before the throw, so the behaviour has already left the update loop
            // when the failure has to be logged with its object's name.
            Enabled = false;
            throw new InvalidOperationException("left and failed");
        }
    }

    sealed class Counting : Behaviour
    {
        public int Updates, LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    sealed class FailingEachFrame : Behaviour
    {
        /// <summary>
        /// Picks the hook that throws: Update when true, LateUpdate when left false.
        /// </summary>
        public bool InUpdate;
        protected override void Update() { if (InUpdate) throw new InvalidOperationException("Update failed"); }
        protected override void LateUpdate() { if (!InUpdate) throw new InvalidOperationException("LateUpdate failed"); }
    }

    [Fact]
    public void Keep_alive_objects_survive_a_single_scene_load()
    {
        var kept = new GameObject("kept");
        var dropped = new GameObject("dropped");
        EngineObject.DontDestroyOnLoad(kept);
        // The load takes effect within the call, so the checks below need no frame.
        SceneManager.LoadScene(SceneDocument.Parse("""{"name":"next","objects":[{"name":"fresh"}]}"""));
        Assert.True(kept.IsAlive());
        Assert.False(dropped.IsAlive());
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Same(kept, GameObject.Find("kept"));
    }

    [Fact]
    public void Find_first_object_by_type_skips_inactive_and_disabled()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        // The two ways of being skipped are tried in turn: first a disabled component on an active
        // object, then an enabled component on an inactive object.
        a.Enabled = false;
        Assert.Same(b, EngineObject.FindFirstObjectByType<Recorder>());
        b.GameObject.SetActive(false);
        Assert.Null(EngineObject.FindFirstObjectByType<Recorder>());
    }
}
