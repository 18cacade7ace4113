/*
 * Exercises loading, reference counting, instantiation, scenes and waiting through the static
 * Engine.Content against a small build made for each test. The constructor copies that build into
 * the built-in folder and starts the content system with no server address, so nothing here
 * depends on a download. Tests start an operation, let Run or repeated Frame calls bring its
 * handle to an end, then check the result and the counts left behind. Marker and TaskHost are the
 * components that the instantiation and coroutine tests need.
 */
using System.Collections;
using System.Numerics;
using TestKit;
using Engine;

namespace Engine.Tests.ContentDelivery;

public sealed class Marker : Behaviour
{
    /// <summary>
    /// Static and not reset between tests, so a test must take a reading first and compare the
    /// difference, not the absolute count.
    /// </summary>
    public static int Awakened { get; set; }
    protected override void Awake() => Awakened++;
}

/// <summary>
/// Carries no behaviour; it only gives a GameObject a component on which a coroutine can be
/// started.
/// </summary>
public sealed class TaskHost : Behaviour { }

public class AssetTests : ContentPlayerTest
{
    readonly BuiltContent m_Build;

    public AssetTests()
    {
        // Hero's three objects are a root with two children, and one Marker wakes per copy; the
        // instantiation test relies on both numbers.
        m_Build = new TestContent()
            .Text("greeting", "你好")
            .Template("Hero", TestContent.TemplateJson("Hero", objects: 3, componentType: typeof(Marker).FullName), group: "chars")
            .Scene("Level", TestContent.SceneJson("Level", "Ground", "Sky"), group: "scenes")
            .Build();
        // The files go in before UseContent, so the built-in folder is already filled whenever the
        // content system reads it.
        m_Build.CopyTo(BuiltInFolder);
        UseContent(null);
    }

    public override void Dispose()
    {
        // The base class is torn down first, while the build it was using still exists.
        base.Dispose();
        m_Build.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Loads_are_counted_and_the_last_release_unloads_the_asset()
    {
        var a = Run(Engine.Content.LoadAssetAsync<TextAsset>("greeting"));
        // Asking for the base type under the same key must give the same object and add to the
        // same count, not create a second entry.
        var b = Run(Engine.Content.LoadAssetAsync<EngineObject>("greeting"));
        Assert.Same(a.Result, b.Result);
        Assert.Equal("你好", a.Result!.Text);
        Assert.Equal(2, Engine.Content.ReferenceCount("greeting"));

        Engine.Content.Release(a);
        // Releasing one handle twice counts once: the count goes from 2 to 1, not to 0. The
        // remaining reference is then given back through the asset itself instead of its handle.
        Engine.Content.Release(a);
        Assert.Equal(1, Engine.Content.ReferenceCount("greeting"));
        Assert.True(a.Result.IsAlive());
        Engine.Content.Release(b.Result!);
        Assert.Equal(0, Engine.Content.ReferenceCount("greeting"));
        // The C# reference is still there after the unload, but the engine object behind it is
        // gone, which is what IsAbsent reports.
        Assert.True(a.Result.IsAbsent());

        var again = Run(Engine.Content.LoadAssetAsync<TextAsset>("greeting"));
        Assert.NotSame(a.Result, again.Result);
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(5.0, true)]
    public void A_frame_that_may_wait_for_posted_work_finishes_a_chain_of_loads_in_it(double waitSeconds, bool allInOneFrame)
    {
        // With 5 seconds the frame may wait for each completion, so three loads fit in one Frame;
        // with 0 the chain must still be unfinished after it.
        Player.PostedWorkWait = TimeSpan.FromSeconds(waitSeconds);
        int done = 0;
        MainThreadTask.Run(async () =>
        {
            for (int i = 0; i < 3; i++)
            {
                var h = Engine.Content.LoadAssetAsync<TextAsset>("greeting");
                await h;
                Engine.Content.Release(h);
                done++;
            }
        });
        // Each load after the first starts inside the frame's pump; without a wait its completion is left for the next frame.
        Frame();
        Assert.Equal(allInOneFrame, done == 3);
        // Further frames finish the chain when the first did not. The condition runs a frame each
        // time it is evaluated, so this loop is what drives the player.
        Assert.True(SpinWait.SpinUntil(() => { Frame(); return done == 3; }, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_handle_released_before_it_is_done_lets_go_when_it_finishes()
    {
        var h = Engine.Content.LoadAssetAsync<TextAsset>("greeting");
        // The release comes while the load is still pending. The load still runs to success and
        // its status stays readable, but the handle is no longer valid and no asset stays loaded.
        Engine.Content.Release(h);
        Run(h);
        Assert.Equal(ContentStatus.Succeeded, h.Status);
        Assert.False(h.IsValid());
        Assert.Equal(0, Engine.Content.LoadedAssetCount);
    }

    /// <summary>
    /// Each row is a key, the type asked for and a fragment of the expected message. The last two
    /// keys exist but hold another type, which must count as an invalid key as well.
    /// </summary>
    public static TheoryData<object?, Type, string> BadKeys => new()
    {
        { "nope", typeof(TextAsset), "no catalog in use has this key" },
        { "", typeof(TextAsset), "Invalid key" },
        { null, typeof(TextAsset), "absent" },
        { 42, typeof(TextAsset), "keys are strings" },
        { "greeting", typeof(GameObject), "not a GameObject" },
        { "Hero", typeof(TextAsset), "not a TextAsset" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void An_invalid_key_fails_with_the_invalid_key_error_carrying_the_key(object? key, Type type, string expected)
    {
        // The type is known only at run time, so the generic method is closed by reflection.
        // Lookup by name alone needs LoadAssetAsync to have a single public overload; a second
        // would make GetMethod throw.
        var method = typeof(Engine.Content).GetMethod(nameof(Engine.Content.LoadAssetAsync))!.MakeGenericMethod(type);
        // The key is wrapped in an array, so a null key arrives as one null argument. A bad key
        // must come back as a failed handle; an exception from the call itself would surface here
        // and fail the test.
        var h = Run((ContentHandle)method.Invoke(null, [key])!);
        Assert.Equal(ContentStatus.Failed, h.Status);
        var error = Assert.IsType<InvalidKeyException>(h.OperationException);
        Assert.Equal(key, error.Key);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_list_load_gives_item_i_for_key_i_and_keeps_the_loaded_items_on_failure_when_asked()
    {
        var seen = new List<string>();
        // The callback order is checked too: names arrive in key order, Hero before greeting.
        var ok = Run(Engine.Content.LoadAssetsAsync<EngineObject>(new object[] { "Hero", "greeting" }, a => seen.Add(a.Name), MergeMode.Union, false));
        Assert.Equal(ContentStatus.Succeeded, ok.Status);
        Assert.IsType<GameObject>(ok.Result![0]);
        Assert.IsType<TextAsset>(ok.Result[1]);
        Assert.Equal(["Hero", "greeting"], seen);

        // Keeping dependencies on failure leaves the result array in place, with null at the index
        // of the key that failed.
        var bad = Run(Engine.Content.LoadAssetsAsync<TextAsset>(new object[] { "greeting", "missing" }, null, MergeMode.Union, releaseDependenciesOnFailure: false));
        Assert.Equal(ContentStatus.Failed, bad.Status);
        Assert.Contains("missing", bad.OperationException!.Message);
        Assert.Equal("你好", bad.Result![0].Text);
        Assert.Null(bad.Result[1]);

        var released = Run(Engine.Content.LoadAssetsAsync<TextAsset>(new object[] { "Hero" }, null, MergeMode.Union, releaseDependenciesOnFailure: true));
        Assert.Null(released.Result);
        // The two references are those of ok and bad, neither of which is released; the last load
        // did not name greeting.
        Assert.Equal(2, Engine.Content.ReferenceCount("greeting"));
    }

    [Fact]
    public void Instantiation_copies_the_template_into_the_scene_and_release_instance_destroys_the_copy()
    {
        var parent = new GameObject("Parent");
        var before = Marker.Awakened;
        var byParent = Run(Engine.Content.InstantiateAsync("Hero", parent.Transform));
        var byPlace = Run(Engine.Content.InstantiateAsync("Hero", new Vector3(1, 2, 3), Quaternion.Identity));
        // An untracked instance is unknown to ReleaseInstance, so only releasing its handle
        // destroys it.
        var untracked = Run(Engine.Content.InstantiateAsync("Hero", trackHandle: false));

        var copy = byParent.Result!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(2, copy.Transform.ChildCount);
        Assert.Equal(new Vector3(1, 2, 3), byPlace.Result!.Transform.Position);
        Assert.Equal(before + 3, Marker.Awakened);
        Assert.Equal(3, Engine.Content.ReferenceCount("Hero"));

        // The first call ends the tracking of the copy, so the second finds nothing to release and
        // returns false.
        Assert.True(Engine.Content.ReleaseInstance(copy));
        Assert.False(Engine.Content.ReleaseInstance(copy));
        Assert.False(Engine.Content.ReleaseInstance(untracked.Result!));
        // Destruction is checked only after a frame has run. Hero's count is then 2, for byPlace
        // and the untracked copy.
        Frame();
        Assert.True(copy.IsAbsent());
        Assert.Equal(2, Engine.Content.ReferenceCount("Hero"));
        Engine.Content.Release(untracked);
        Frame();
        Assert.True(untracked.Result.IsAbsent());
    }

    [Fact]
    public void A_scene_loads_without_activation_activates_on_request_and_unloads()
    {
        var load = Run(Engine.Content.LoadSceneAsync("Level", LoadSceneMode.Additive, activateOnLoad: false, priority: 7));
        var instance = load.Result;
        Assert.True(instance.IsValid);
        Assert.Null(instance.Scene);

        // No frame runs between this request and the check, so activation must finish and call the
        // handler within these few statements. It also takes over priority 7 from the load.
        var activation = instance.ActivateAsync();
        bool completed = false;
        activation.Completed += _ => completed = true;
        Assert.True(activation.IsDone && completed);
        Assert.Equal(7, activation.Priority);
        Assert.Equal(["Ground", "Sky"], load.Result.Scene!.GetRootGameObjects().Select(g => g.Name));
        Assert.NotNull(GameObject.Find("Sky"));

        var unload = Run(Engine.Content.UnloadSceneAsync(instance));
        Assert.Equal(ContentStatus.Succeeded, unload.Status);
        // The instance was read before activation, yet it now shows the scene, so it shares its
        // state with the load's result. A second unload of it must fail.
        Assert.False(instance.Scene!.IsLoaded);
        Assert.Equal(ContentStatus.Failed, Run(Engine.Content.UnloadSceneAsync(instance)).Status);
        Assert.Equal(ContentStatus.Failed, Run(Engine.Content.LoadSceneAsync("greeting")).Status);
    }

    [Fact]
    public void Handles_are_awaitable_waitable_in_per_frame_tasks_and_blocking_waits_make_progress()
    {
        // Blocking: no frame runs, the wait itself lets the completion happen.
        var frame = Time.FrameCount;
        Assert.Equal("你好", Engine.Content.LoadAssetAsync<TextAsset>("greeting").WaitForCompletion()!.Text);
        Assert.Equal(frame, Time.FrameCount);

        // Awaited: resumes on the main thread.
        int resumedOn = -1;
        string? text = null;
        async Task Load()
        {
            // The continuation needs frames to run, so the loop below steps the player until the
            // task ends or ten seconds pass.
            var asset = await Engine.Content.LoadAssetAsync<TextAsset>("greeting");
            resumedOn = Environment.CurrentManagedThreadId;
            text = asset!.Text;
        }
        var task = Load();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && watch.Elapsed.TotalSeconds < 10) { Frame(); Thread.Sleep(1); }
        // Text and thread are compared together, so a time-out shows up as null and -1 in the
        // failure message.
        Assert.Equal(("你好", MainThread.ThreadId), (text, resumedOn));

        // Per-frame task.
        var host = new GameObject("Host").AddComponent<TaskHost>();
        GameObject? made = null;
        IEnumerator Routine()
        {
            var h = Engine.Content.InstantiateAsync("Hero");
            // Yielding the handle suspends the coroutine until the operation is done, so Result
            // can be read on the next line.
            yield return h;
            made = h.Result;
        }
        host.StartCoroutine(Routine());
        watch.Restart();
        while (made is null && watch.Elapsed.TotalSeconds < 10) { Frame(); Thread.Sleep(1); }
        Assert.Equal("Hero(Clone)", made!.Name);
    }
}
