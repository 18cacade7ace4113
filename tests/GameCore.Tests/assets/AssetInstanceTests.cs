/*
 * Checks how AssetManager makes copies of templates by key, lists them per key and releases them
 * again. Instantiate returns its copy directly, while InstantiateAsync answers through callbacks,
 * so those tests run frames with RunUntil until a callback has come. The policy switches and the
 * instance lists are static members reached through the static using; the base constructor resets
 * the switches and initialises the manager before a test body runs. The log recorder is attached
 * after that, so an empty Log.Lines speaks for the test's own calls only.
 */
using System.Numerics;
using Engine;
using Game.Core.Assets;
using static Game.Core.Assets.AssetManager;

namespace GameCore.Tests.Assets;

public sealed class AssetInstanceTests : AssetTest
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Instantiation_with_an_invalid_key_fails_at_once_and_starts_nothing(string? key)
    {
        // The strictest policy shows the split: the asynchronous forms still only call back, while
        // Instantiate and ReleaseInstance below throw.
        ExceptionHandle = ExceptionHandleType.Throw;
        string? failed = null;
        InstantiateAsync(key, (_, _) => Assert.Fail("no success expected"), k => failed = k);
        // No frame has run yet, so the callback came from inside the call. A null key is reported
        // as the empty string too.
        Assert.Equal("", failed);
        InstantiateAsync(key, (_, _) => Assert.Fail("no success expected"), Vector3.One, Quaternion.Identity);
        // Two frames give a task started by mistake the time to reach the success callback, which
        // would fail the test.
        Frame(); Frame();
        Assert.Empty(Log.Lines);
        Assert.Throws<InvalidKeyException>(() => Instantiate(key));
        Assert.Throws<InvalidKeyException>(() => ReleaseInstance(key, new GameObject("x")));
    }

    [Fact]
    public void Two_instantiations_of_one_key_are_listed_in_order_and_the_list_is_a_live_view()
    {
        var view = GetInstances("Hero");
        Assert.Empty(view);
        var made = new List<GameObject>();
        // The copy is already listed when its success callback runs, so a callback may look it up
        // or release it.
        InstantiateAsync("Hero", (k, go) => { Assert.Equal("Hero", k); Assert.Contains(go, GetInstances("Hero")); made.Add(go); });
        InstantiateAsync("Hero", (_, go) => made.Add(go), Vector3.UnitX, Quaternion.Identity);
        RunUntil(() => made.Count == 2);
        Assert.NotSame(made[0], made[1]);
        Assert.Equal(made, GetInstances("Hero"));
        Assert.All(made, go => Assert.True(go.Scene is not null));

        // The list is fetched once and not again: the third copy shows up in it because
        // GetInstances hands out the list that the manager keeps adding to.
        var live = GetInstances("Hero");
        var third = Instantiate("Hero");
        Assert.Equal(3, live.Count);
        Assert.Same(third, live[2]);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Releasing_the_last_instance_drops_the_key_and_gives_the_shared_empty_list()
    {
        var hero = Instantiate("Hero")!;
        var placed = Instantiate("Enemy", new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);

        ReleaseInstance("Hero", hero);
        // The released object is checked after a frame, which gives its destruction time to take
        // effect.
        Frame();
        Assert.True(hero.IsDestroyed);
        ReleaseInstance("Enemy", placed);
        // Assert.Same compares references: a key whose last copy is gone answers with the very
        // list that an unknown key gets, so no empty list of its own is left behind.
        Assert.Same(GetInstances("Hero"), GetInstances("Enemy"));
        Assert.Same(GetInstances("Hero"), GetInstances("NeverSeen"));
        Assert.Empty(GetInstances("Hero"));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Releasing_an_object_under_the_wrong_key_warns_with_it_as_context_and_releases_nothing()
    {
        var hero = Instantiate("Hero")!;
        var enemy = Instantiate("Enemy")!;
        // The enemy is a managed copy, but listed under another key. The lookup goes by the given
        // key, so it is treated like the stranger in the next line.
        ReleaseInstance("Hero", enemy);
        ReleaseInstance("Hero", new GameObject("Stranger"));
        Assert.Equal([
            "No instance with key=Hero has been instantiated through AssetManager.",
            "No instance with key=Hero has been instantiated through AssetManager.",
        ], Warnings);
        Assert.Equal(new[] { hero }, GetInstances("Hero"));
        Assert.Equal(new[] { enemy }, GetInstances("Enemy"));
        // A wrong release would show only once a frame has passed, so the enemy is checked after
        // one.
        Frame();
        Assert.True(enemy.IsAlive());

        SuppressWarningLogs = true;
        ReleaseInstance("Enemy", hero);
        Assert.Equal(2, Warnings.Count());
    }

    [Fact]
    public void A_destroyed_instance_stays_listed_until_release_instances_which_drops_the_key_first()
    {
        var a = Instantiate("Hero")!;
        var b = Instantiate("Hero")!;
        EngineObject.DestroyImmediate(a);
        // Releasing a destroyed copy is silent and leaves the list as it was, with a still in
        // front of b.
        ReleaseInstance("Hero", a);
        Assert.Equal(new[] { a, b }, GetInstances("Hero"));
        Assert.Empty(Log.Lines);

        ReleaseInstances("Hero");
        // The key is gone before any frame runs, whereas the destruction of b is checked after the
        // next one.
        Assert.Empty(GetInstances("Hero"));
        Frame();
        Assert.True(b.IsDestroyed);
        ReleaseInstances("Hero");
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_failed_instantiation_calls_on_failed_only_and_one_without_a_live_result_also_reports_an_error()
    {
        string? failed = null;
        InstantiateAsync("Missing", (_, _) => Assert.Fail("no success expected"), k => failed = k);
        RunUntil(() => failed is not null);
        Assert.Equal("Missing", failed);
        // TextA exists but is a text, not a template, so there is nothing to copy; the result is
        // null and no line is logged.
        Assert.Null(Instantiate("TextA"));
        Assert.Empty(Log.Lines);

        // The completion step runs in the task's next frame: destroy the new copy in between.
        Player.AddHandler(FramePhase.Systems, () => EngineObject.DestroyImmediate(GameObject.Find("Hero(Clone)")));
        // Cleared so that RunUntil waits for the second failure and does not stop at the one left
        // from "Missing".
        failed = null;
        InstantiateAsync("Hero", (_, _) => Assert.Fail("no success expected"), k => failed = k);
        RunUntil(() => failed is not null);
        Assert.Equal(["Cannot instantiate key=Hero."], Errors);
        Assert.Empty(GetInstances("Hero"));
    }

    [Fact]
    public void Waiting_utilities_return_for_an_absent_or_finished_operation()
    {
        // An awaiter without an operation counts as completed, so waiting on it returns at once.
        var none = new SyncOperationAwaiter(null);
        Assert.True(none.IsCompleted);
        none.WaitForCompletion();
        ((Engine.ContentDelivery.AsyncOperation?)null).WaitForCompletion();

        // With activateOnLoad false the call returns a loaded scene that is not yet live: Scene
        // stays null until the activation has completed.
        var scene = LoadScene("Level1", LoadSceneMode.Additive, activateOnLoad: false);
        Assert.Null(scene.Scene);
        var activation = scene.ActivateAsync();
        var awaiter = new SyncOperationAwaiter(activation);
        // The wait completes the activation without a Frame call from the test. The second wait
        // then meets a finished operation and simply returns.
        awaiter.WaitForCompletion();
        activation.WaitForCompletion();
        Assert.True(awaiter.IsCompleted);
        Assert.Equal("Level1", scene.Scene!.Name);
    }
}
