/*
 * Drives the static AssetManager's scene calls by key and checks the result against the engine's
 * own scenes and objects. Loading and unloading come in callback, coroutine and blocking forms,
 * and the tests compare how each one answers, fails and logs. The forms share one registration per
 * key, which loads add, unloads remove and TryGetScene reads. Callback and coroutine calls need
 * frames to finish, so tests pump them with RunUntil, Run or Frame before asserting. Where an
 * assertion follows a call with no frame between, it shows that the effect happened inside the
 * call.
 */
using Engine;
using static Game.Core.Assets.AssetManager;

namespace GameCore.Tests.Assets;

public sealed class AssetSceneTests : AssetTest
{
    /// <summary>
    /// Pumps frames until the success callback has stored an instance, so the key is registered on
    /// return. Additive mode leaves scenes that are already loaded in place.
    /// </summary>
    SceneInstance LoadRegistered(string key)
    {
        SceneInstance? loaded = null;
        LoadSceneAsync(key, s => loaded = s, loadMode: LoadSceneMode.Additive);
        RunUntil(() => loaded is not null);
        return loaded!.Value;
    }

    [Fact]
    public void Async_load_registers_the_scene_and_a_registered_key_is_answered_without_loading()
    {
        var scene = LoadRegistered("Level1");
        Assert.Equal("Level1", scene.Scene!.Name);
        Assert.NotNull(GameObject.Find("Level1Root"));
        Assert.True(TryGetScene("Level1", out var got));
        Assert.Equal(scene.Scene, got.Scene);

        // No frame runs between the call and the assertion, so the success callback must fire
        // inside the call itself, whichever activation flag is passed.
        foreach (var activate in new[] { false, true })
        {
            SceneInstance? again = null;
            LoadSceneAsync("Level1", s => again = s, activateOnLoad: activate);
            Assert.Equal(scene.Scene, again?.Scene);
        }
        // Three requests for one key must leave one loaded scene; a reload would raise this count.
        Assert.Equal(1, SceneManager.LoadedScenes.Count(s => s.Name == "Level1"));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_scene_that_another_single_load_unloaded_is_loaded_again_by_its_key()
    {
        // Leaves the load mode at its default, which the test relies on to unload Level1 when
        // Level2 comes in.
        SceneInstance Load(string key)
        {
            SceneInstance? loaded = null;
            LoadSceneAsync(key, s => loaded = s);
            RunUntil(() => loaded is not null);
            return loaded!.Value;
        }

        var first = Load("Level1");
        Load("Level2");
        Assert.False(first.Scene!.IsLoaded);
        Assert.Null(GameObject.Find("Level1Root"));

        // The key was registered by the first load, but that scene is gone. Answering from the
        // registration would return an unloaded scene, so IsLoaded being true shows a real second
        // load.
        var again = Load("Level1");
        Assert.True(again.Scene!.IsLoaded);
        Assert.NotNull(GameObject.Find("Level1Root"));
        Assert.True(TryGetScene("Level1", out var registered));
        Assert.Equal(again.Scene, registered.Scene);
    }

    [Fact]
    public void Invalid_keys_fail_the_callback_forms_with_the_empty_key_and_go_by_the_policy_in_the_blocking_forms()
    {
        // With the policy at Throw, the four calls below still do not throw: the callback and
        // coroutine forms report through onFailed and leave the policy aside.
        ExceptionHandle = ExceptionHandleType.Throw;
        var failed = new List<string>();
        LoadSceneAsync(null, _ => Assert.Fail("no success expected"), failed.Add);
        UnloadSceneAsync("", onFailed: failed.Add);
        Run(LoadSceneCoroutine(null, onFailed: failed.Add));
        Run(UnloadSceneCoroutine("", onFailed: failed.Add));
        // Null and empty keys both arrive as the empty string, one entry for each of the four
        // calls.
        Assert.Equal(["", "", "", ""], failed);
        Assert.Empty(Log.Lines);

        Assert.Throws<InvalidKeyException>(() => LoadScene(""));
        Assert.Throws<InvalidKeyException>(() => UnloadScene(null));
        Assert.Throws<InvalidKeyException>(() => TryGetScene("", out _));
        // Under Log the blocking forms return an invalid instance instead of throwing. The final
        // count of 3 matches these three calls, so the exceptions thrown above were not logged as
        // well.
        ExceptionHandle = ExceptionHandleType.Log;
        Assert.False(LoadScene("").IsValid);
        Assert.False(UnloadScene(null).IsValid);
        Assert.False(TryGetScene("", out var none));
        Assert.False(none.IsValid);
        Assert.Equal(3, Exceptions.Count());
    }

    [Fact]
    public void Coroutine_load_reports_progress_once_per_frame_until_done_and_none_after()
    {
        var progressFrames = new List<int>();
        SceneInstance? loaded = null;
        // Started as a running coroutine instead of through Run, so its handle can be polled frame
        // by frame while progress is collected.
        var c = Game.Core.StaticCoroutine.Start(LoadSceneCoroutine("Level2", s => loaded = s, _ => progressFrames.Add(Time.FrameCount), loadMode: LoadSceneMode.Additive));
        RunUntil(() => c!.IsDone);
        Assert.NotNull(loaded);
        Assert.NotEmpty(progressFrames);
        // Two reports in one frame would repeat a frame number and make the list longer than its
        // distinct set.
        Assert.Equal(progressFrames.Distinct().Count(), progressFrames.Count);
        // The last report came in an earlier frame than the one in which the coroutine was seen
        // done.
        Assert.True(progressFrames.Max() < Time.FrameCount);
        int calls = progressFrames.Count;
        Frame();
        Assert.Equal(calls, progressFrames.Count);

        SceneInstance? again = null;
        // This request uses the default mode, yet the registered scene comes back.
        Run(LoadSceneCoroutine("Level2", s => again = s));
        Assert.Equal(loaded!.Value.Scene, again!.Value.Scene);
    }

    [Fact]
    public void A_failed_load_calls_on_failed_with_the_key()
    {
        var failed = new List<string>();
        LoadSceneAsync("Missing", _ => Assert.Fail("no success expected"), failed.Add);
        Run(LoadSceneCoroutine("TextA", onFailed: failed.Add));
        RunUntil(() => failed.Count == 2);
        // The two failures may arrive in either order, so they are sorted before comparing.
        Assert.Equal(["Missing", "TextA"], failed.Order(StringComparer.Ordinal));
        Assert.False(LoadScene("Missing").IsValid);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Unloading_unregisters_the_key_at_once_and_reports_when_done()
    {
        LoadRegistered("Level1");
        string? unloaded = null;
        UnloadSceneAsync("Level1", k => unloaded = k);
        // Checked before any frame runs: the key is dropped when the unload starts, while the
        // callback waits for its end.
        Assert.False(TryGetScene("Level1", out _));
        RunUntil(() => unloaded is not null);
        Assert.Equal("Level1", unloaded);
        Assert.Null(SceneManager.GetSceneByName("Level1"));

        string? failed = null;
        // The key is no longer registered, so onFailed is called within the call, without a frame.
        UnloadSceneAsync("Level1", onFailed: k => failed = k);
        Assert.Equal("Level1", failed);

        LoadRegistered("Level2");
        Run(UnloadSceneCoroutine("Level2", k => unloaded = k));
        Assert.Equal("Level2", unloaded);
        // The one warning belongs to the TryGetScene lookup above, since a lookup of an
        // unregistered key warns. The failed callback unload therefore adds none of its own.
        Assert.Equal(["No scene with key=Level1 has been loaded through AssetManager."], Warnings);
    }

    [Fact]
    public void Blocking_unload_and_lookup_of_an_unregistered_key_warn()
    {
        // Two different keys are used so that each warning can be matched to its call.
        Assert.False(UnloadScene("Level1").IsValid);
        Assert.False(TryGetScene("Level2", out _));
        Assert.Equal([
            "No scene with key=Level1 has been loaded through AssetManager.",
            "No scene with key=Level2 has been loaded through AssetManager.",
        ], Warnings);
        // The same kinds of call now add nothing, so the count stays at the 2 from above.
        SuppressWarningLogs = true;
        UnloadScene("Level1");
        TryGetScene("Level1", out _);
        Assert.Equal(2, Warnings.Count());
    }

    [Fact]
    public void Blocking_load_and_unload_wait_for_the_content_system()
    {
        var scene = LoadScene("Level1", LoadSceneMode.Additive);
        Assert.Equal("Level1", scene.Scene!.Name);
        Assert.True(TryGetScene("Level1", out _));
        // A registered key is answered with the same scene even with other mode and activation
        // arguments.
        Assert.Equal(scene.Scene, LoadScene("Level1", activateOnLoad: false).Scene);

        var unloaded = UnloadScene("Level1");
        Assert.Equal(scene.Scene, unloaded.Scene);
        Assert.False(scene.Scene.IsLoaded);
        Assert.False(TryGetScene("Level1", out _));
        // The lookup just above warns, so warnings are let through and any other log type fails
        // the test.
        Assert.DoesNotContain(Log.Lines, l => l.Type != LogType.Warning);
    }

    [Fact]
    public void A_failed_blocking_unload_goes_by_the_policy_and_returns_the_registered_instance()
    {
        var scene = LoadScene("Level1", LoadSceneMode.Additive);
        // Unloading straight through Content bypasses AssetManager, so the key stays registered
        // for a scene that is already gone.
        var outside = Content.UnloadSceneAsync(scene);
        RunUntil(() => outside.IsDone);

        // The content system refuses the second unload. Here the exception is recorded, the
        // registered instance is still returned, and the key is removed in spite of the failure.
        var returned = UnloadScene("Level1");
        Assert.Equal(scene.Scene, returned.Scene);
        Assert.Single(Exceptions);
        Assert.Contains("already unloaded", Exceptions.Single());
        Assert.False(TryGetScene("Level1", out _));

        LoadScene("Level2", LoadSceneMode.Additive);
        // Level2 is already registered, so the inner LoadScene only fetches its instance for the
        // direct unload.
        var second = Content.UnloadSceneAsync(LoadScene("Level2"));
        RunUntil(() => second.IsDone);
        ExceptionHandle = ExceptionHandleType.Throw;
        Assert.Throws<ContentFormat.ContentException>(() => UnloadScene("Level2"));
    }

    [Fact]
    public void Two_loads_of_one_key_register_it_once_and_the_second_completion_raises_the_duplicate()
    {
        // The coroutine's completion runs only when it is stepped, so the callback form always completes first.
        var first = new List<SceneInstance>();
        int secondSucceeded = 0;
        LoadSceneAsync("Level2", first.Add, loadMode: LoadSceneMode.Additive);
        // Creating the iterator runs none of its body; the MoveNext below starts its load, while
        // Level2 is still unregistered.
        var second = LoadSceneCoroutine("Level2", _ => secondSucceeded++, loadMode: LoadSceneMode.Additive);
        Assert.True(second.MoveNext()); // its load has started and is not done yet
        RunUntil(() => first.Count > 0);
        Assert.True(TryGetScene("Level2", out var registered));
        Assert.Equal(first[0].Scene, registered.Scene);

        // Stepping to the end makes the coroutine register a key that is already taken. The
        // ArgumentException comes out of MoveNext, is not recorded in Exceptions, and leaves the
        // success callback uncalled and the first registration untouched.
        var error = Assert.Throws<ArgumentException>(() => RunUntil(() => !second.MoveNext()));
        Assert.Contains("Level2", error.Message);
        Assert.Equal(0, secondSucceeded);
        Assert.Single(first);
        Assert.True(TryGetScene("Level2", out var still));
        Assert.Equal(first[0].Scene, still.Scene);
        Assert.Empty(Exceptions);
    }
}
