/*
 * Checks how AssetManager loads assets by key, registers them, looks them up and releases them. A
 * load ends in a completion step that either puts the result into the manager's map and calls the
 * success callback, or calls the failure callback. Blocking loads finish inside the call;
 * asynchronous ones need frames, which RunUntil supplies. Content.ReferenceCount shows what the
 * content system still holds, while RegisteredAssets reaches the private map by reflection, so
 * tests can plant objects in it or see entries whose asset is destroyed. The policy and suppress
 * switches are static and are reset by the base constructor.
 */
using Engine;
using Game.Core;
using Game.Core.Assets;
using static Game.Core.Assets.AssetManager;

namespace GameCore.Tests.Assets;

public sealed class AssetLoadTests : AssetTest
{
    [Fact]
    public void Initialisation_records_the_catalog_keys_and_a_failed_one_leaves_every_map_empty()
    {
        // ContainsKey asks the catalog and is true before anything is loaded; ContainsAsset needs
        // a registered asset, hence the load below.
        Assert.True(ContainsKey("TextA"));
        Assert.True(ContainsKey("Hero"));
        Assert.False(ContainsKey("Nothing"));
        LoadAsset<TextAsset>("TextA");
        Assert.True(ContainsAsset("TextA"));

        // The folder name holds a new GUID, so the folder does not exist and the initialisation
        // must fail. The manager has state from the base constructor at this point, which the
        // failure has to clear.
        Content.Configure(new ContentSettings { BuiltInFolder = Path.Combine(Path.GetTempPath(), "gc-empty-" + Guid.NewGuid().ToString("N")), PublicKey = "x" });
        bool failed = false, succeeded = false;
        Run(InitializeCoroutine(() => succeeded = true, () => failed = true));
        Assert.True(failed);
        Assert.False(succeeded);
        Assert.False(ContainsKey("TextA"));
        Assert.False(ContainsAsset("TextA"));
        // The recorder already sends lines starting with "[Content] " to ContentLines, so what is
        // left here would be the manager's own.
        Assert.DoesNotContain(Log.Lines, l => !l.Condition.StartsWith("[Content]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Async_load_of_an_invalid_key_fails_at_once_with_the_empty_key_and_logs_nothing(string? key)
    {
        ExceptionHandle = ExceptionHandleType.Throw;
        string? failedKey = null;
        LoadAssetAsync<TextAsset>(key, (_, _) => Assert.Fail("no success expected"), k => failedKey = k);
        // Checked before any frame, so the failure comes from inside the call. Null and the empty
        // string both arrive as the empty key, and the Throw policy does not apply to this form.
        Assert.Equal("", failedKey);
        Assert.Empty(Log.Lines);
    }

    [Theory]
    [InlineData(ExceptionHandleType.Log)]
    [InlineData(ExceptionHandleType.Throw)]
    [InlineData(ExceptionHandleType.Suppress)]
    public void Blocking_and_lookup_forms_report_an_invalid_key_by_the_policy(ExceptionHandleType policy)
    {
        ExceptionHandle = policy;
        // Kept as delegates so that the same four calls can run plainly or inside Assert.Throws,
        // depending on the policy.
        var calls = new Action[]
        {
            () => Assert.Null(LoadAsset<TextAsset>("")),
            () => Assert.Null(GetAsset<TextAsset>(null)),
            () => Assert.False(TryGetAsset<TextAsset>("", out _)),
            () => ReleaseAsset(null),
        };
        foreach (var call in calls)
        {
            if (policy == ExceptionHandleType.Throw) Assert.Throws<InvalidKeyException>(call);
            else call();
        }
        // Under Log the four calls leave one exception line each, which makes 4. Under Throw the
        // exception goes to the caller and under Suppress nowhere, so both leave 0.
        Assert.Equal(policy == ExceptionHandleType.Log ? 4 : 0, Exceptions.Count());
        Assert.All(Exceptions, line => Assert.StartsWith("Engine.ContentDelivery.InvalidKeyException: Invalid key", line));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Async_load_registers_its_asset_and_a_registered_key_answers_before_the_call_returns()
    {
        TextAsset? first = null;
        LoadAssetAsync<TextAsset>("TextA", (k, a) => { Assert.Equal("TextA", k); first = a; });
        // An unregistered key is never answered inside the call; the callback needs at least one
        // frame.
        Assert.Null(first);
        RunUntil(() => first is not null);
        Assert.Equal("alpha", first!.Text);
        Assert.Same(first, GetAsset<TextAsset>("TextA"));

        TextAsset? second = null;
        // The key is registered now, so the callback runs inside the call and no second load
        // starts. That is why the reference count below is still 1.
        LoadAssetAsync<TextAsset>("TextA", (_, a) => second = a);
        Assert.Same(first, second);
        Assert.Equal(1, Content.ReferenceCount("TextA"));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Blocking_load_waits_for_the_content_system_and_release_gives_back_one_reference_once()
    {
        var text = LoadAsset<TextAsset>("TextB");
        Assert.Equal("beta", text!.Text);
        Assert.True(TryGetAsset<TextAsset>("TextB", out var got));
        Assert.Same(text, got);
        Assert.Equal(1, Content.ReferenceCount("TextB"));

        // The manager holds the only reference, so giving it back takes the count from 1 to 0 and
        // the content system destroys the text.
        ReleaseAsset("TextB");
        Assert.Equal(0, Content.ReferenceCount("TextB"));
        Assert.True(text.IsDestroyed);
        // The key is no longer registered; releasing it again does nothing and logs nothing.
        ReleaseAsset("TextB");
        Assert.False(ContainsAsset("TextB"));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void A_registered_asset_of_another_type_is_refused_with_a_warning_unless_warnings_are_suppressed()
    {
        LoadAsset<TextAsset>("TextA");
        const string expected = "The asset with key=TextA is not an instance of Engine.SceneGraph.GameObject.";

        Assert.Null(GetAsset<GameObject>("TextA"));
        Assert.Null(LoadAsset<GameObject>("TextA"));
        string? failed = null;
        // For a registered key the type check happens inside the call, so the failure is there
        // without a frame. Together with the two calls above it makes three equal warnings, which
        // name the requested type and not the stored one.
        LoadAssetAsync<GameObject>("TextA", (_, _) => Assert.Fail("no success expected"), k => failed = k);
        Assert.Equal("TextA", failed);
        Assert.Equal(new[] { expected, expected, expected }, Warnings);

        // Only the log line is suppressed. The lookup is still refused, with false and a null
        // result, and the count stays at 3.
        SuppressWarningLogs = true;
        Assert.False(TryGetAsset<GameObject>("TextA", out var none));
        Assert.Null(none);
        Assert.Equal(3, Warnings.Count());
    }

    [Fact]
    public void Lookup_of_an_unregistered_key_warns_with_the_key()
    {
        // TextC is in the catalog but has not been loaded. A lookup reads the map only and never
        // starts a load.
        Assert.Null(GetAsset<TextAsset>("TextC"));
        Assert.Equal(["Cannot find any asset by key=TextC."], Warnings);
        SuppressWarningLogs = true;
        Assert.Null(GetAsset<TextAsset>("TextC"));
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_failed_load_calls_on_failed_without_any_line_from_the_manager_whatever_the_policy()
    {
        // A key that is well formed but unknown is a failed load, not an invalid key, so even
        // Throw leads to a callback or a null result.
        ExceptionHandle = ExceptionHandleType.Throw;
        string? failed = null;
        LoadAssetAsync<TextAsset>("Missing", (_, _) => Assert.Fail("no success expected"), k => failed = k);
        RunUntil(() => failed is not null);
        Assert.Equal("Missing", failed);
        Assert.Null(LoadAsset<TextAsset>("Missing"));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Two_loads_of_one_key_both_succeed_but_register_once_and_one_release_gives_back_one_reference()
    {
        int succeeded = 0;
        // Both loads start before either has registered, so neither finds the key in the map and
        // each takes a reference of its own, 2 in total.
        LoadAssetAsync<TextAsset>("TextC", (_, _) => succeeded++);
        LoadAssetAsync<TextAsset>("TextC", (_, _) => succeeded++);
        RunUntil(() => succeeded == 2);
        Assert.Equal(2, Content.ReferenceCount("TextC"));
        // One release removes the map entry and gives back one reference, so the count goes from 2
        // to 1 while the manager no longer knows the key.
        ReleaseAsset("TextC");
        Assert.Equal(1, Content.ReferenceCount("TextC"));
        Assert.False(ContainsAsset("TextC"));
    }

    [Fact]
    public void A_load_that_completes_while_the_key_holds_another_type_keeps_the_older_asset_and_fails()
    {
        string? failed = null;
        LoadAssetAsync<TextAsset>("TextA", (_, _) => Assert.Fail("no success expected"), k => failed = k);
        var intruder = new GameObject("Intruder");
        // Planted while the load is under way, so the completion step finds the key taken by an
        // object of another type. It leaves that object in place and fails the load.
        RegisteredAssets["TextA"] = intruder;
        RunUntil(() => failed is not null);
        Assert.Equal("TextA", failed);
        Assert.Equal(["An asset of type=Engine.SceneGraph.GameObject has been already registered with key=TextA."], Errors);
        Assert.Same(intruder, RegisteredAssets["TextA"]);

        // Second round with errors suppressed: the failure callback still comes, but the error
        // count stays at the 1 from the first round. The success callback may be null.
        SuppressErrorLogs = true;
        RegisteredAssets.Remove("TextA");
        failed = null;
        LoadAssetAsync<TextAsset>("TextB", null, k => failed = k);
        RegisteredAssets["TextB"] = intruder;
        RunUntil(() => failed is not null);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_load_whose_result_was_destroyed_before_its_completion_step_reports_it_cannot_load()
    {
        // The completion step runs in the task's next frame; destroy the asset in between.
        var direct = Content.LoadAssetAsync<TextAsset>("TextA");
        // This direct load holds one reference and keeps the asset at hand for the handler below.
        RunUntil(() => direct.IsDone);
        Player.AddHandler(FramePhase.Systems, () =>
        {
            // A count of 2 means that the manager's own load has taken its reference as well.
            // Destroying the asset earlier would not hit the gap between the end of the load and
            // its completion step.
            if (Content.ReferenceCount("TextA") == 2) EngineObject.DestroyImmediate(direct.Result);
        });
        string? failed = null;
        LoadAssetAsync<TextAsset>("TextA", (_, _) => Assert.Fail("no success expected"), k => failed = k);
        RunUntil(() => failed is not null);
        Assert.Equal(["Cannot load any asset of type=Engine.ContentDelivery.TextAsset by key=TextA."], Errors);
        Assert.False(RegisteredAssets.ContainsKey("TextA"));
    }

    [Fact]
    public void Contains_asset_is_false_once_the_registered_asset_is_destroyed()
    {
        var text = LoadAsset<TextAsset>("TextA");
        EngineObject.DestroyImmediate(text);
        // The entry is still in the map, as the next line shows, so ContainsAsset also checks that
        // the asset is alive.
        Assert.False(ContainsAsset("TextA"));
        Assert.True(RegisteredAssets.ContainsKey("TextA"));
        // A null key throws here under the default Log policy, unlike in the lookup and release
        // forms, which report it by the policy.
        Assert.Throws<ArgumentNullException>(() => ContainsAsset(null!));
    }

    [Fact]
    public void A_list_load_reports_only_the_first_registered_key_and_loads_nothing()
    {
        // With TextB registered in advance, the list load answers for that key inside the call and
        // ends there. TextA stays at 0 references even after two frames.
        LoadAsset<TextAsset>("TextB");
        var reported = new List<string>();
        LoadAssetLabelsAsync<TextAsset>(["TextA", "TextB", "TextC"], (k, _) => reported.Add(k), k => reported.Add("failed " + k));
        Assert.Equal(["TextB"], reported);
        Frame(); Frame();
        Assert.Equal(0, Content.ReferenceCount("TextA"));

        reported.Clear();
        // The same shortcut checks the type: Hero is not registered, so TextB is the first match,
        // and as a text it is refused for GameObject.
        LoadAssetLabelsAsync<GameObject>(["Hero", "TextB"], (k, _) => reported.Add(k), k => reported.Add("failed " + k));
        Assert.Equal(["failed TextB"], reported);
        Assert.Equal(["The asset with key=TextB is not an instance of Engine.SceneGraph.GameObject."], Warnings);
    }

    [Fact]
    public void A_list_load_registers_and_reports_key_by_key_in_order()
    {
        var reported = new List<(string, string)>();
        bool failed = false;
        LoadAssetLabelsAsync<TextAsset>(["TextA", "TextB", "TextC"], (k, a) => reported.Add((k, a.Text)), _ => failed = true);
        RunUntil(() => reported.Count == 3);
        Assert.Equal(new[] { ("TextA", "alpha"), ("TextB", "beta"), ("TextC", "gamma") }, reported);
        Assert.False(failed);
        Assert.All(["TextA", "TextB", "TextC"], k => Assert.True(ContainsAsset(k)));

        // An empty list ends without either callback; the frames give a late one time to show up.
        LoadAssetLabelsAsync<TextAsset>(new List<string>(), (_, _) => Assert.Fail("no callback expected"), _ => Assert.Fail("no callback expected"));
        Frame(); Frame();
    }

    [Fact]
    public void A_list_load_stops_at_the_first_missing_result()
    {
        // Hold TextB from a load of our own, and destroy it from TextA's success callback.
        var b = Content.LoadAssetAsync<TextAsset>("TextB");
        // The own load must be finished first, because the callback below needs b.Result to
        // destroy it.
        RunUntil(() => b.IsDone);
        var reported = new List<string>();
        // TextB dies after TextA has been registered and before its own turn. The load reports
        // TextB as failed and stops, so TextA stays registered and TextC is never reached.
        LoadAssetLabelsAsync<TextAsset>(["TextA", "TextB", "TextC"],
            (k, _) => { reported.Add(k); if (k == "TextA") EngineObject.DestroyImmediate(b.Result); },
            k => reported.Add("failed " + k));
        RunUntil(() => reported.Count == 2);
        // One more frame would bring out a third report if the load went on after the failure.
        Frame();
        Assert.Equal(["TextA", "failed TextB"], reported);
        Assert.Equal(["Cannot load any asset of type=Engine.ContentDelivery.TextAsset by key=TextB."], Errors);
        Assert.True(ContainsAsset("TextA"));
        Assert.False(RegisteredAssets.ContainsKey("TextB"));
        Assert.False(RegisteredAssets.ContainsKey("TextC"));
    }

    [Fact]
    public void A_failed_list_load_reports_its_first_key_only()
    {
        var reported = new List<string>();
        // The list is loaded as a whole, so one missing key fails it before anything is
        // registered. The callback gets the first key of the list, TextA, and not the key that was
        // missing.
        LoadAssetLabelsAsync<TextAsset>(["TextA", "Missing", "TextC"], (k, _) => reported.Add(k), k => reported.Add("failed " + k));
        RunUntil(() => reported.Count > 0);
        Frame();
        Assert.Equal(["failed TextA"], reported);
        Assert.Empty(RegisteredAssets);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void The_shared_host_runs_a_first_step_inside_the_call_and_refuses_work_once_destroyed()
    {
        int steps = 0;
        // The counter rises once before and once after the yield, so it tells how far the host has
        // driven the routine: 1 after Start, 2 after one frame.
        IEnumerator<object?> Routine() { steps++; yield return null; steps++; }
        var c = StaticCoroutine.Start(Routine());
        Assert.Equal(1, steps);
        Frame();
        Assert.Equal(2, steps);
        Assert.True(c!.IsDone);
        Assert.Equal("(singleton) StaticCoroutine", StaticCoroutine.Instance!.GameObject.Name);

        EngineObject.DestroyImmediate(StaticCoroutine.Instance!.GameObject);
        // Start returns null and does not run the first step, so the counter stays at 2.
        Assert.Null(StaticCoroutine.Start(Routine()));
        Assert.Equal(2, steps);
        string? failed = null;
        LoadAssetAsync<TextAsset>("", null, k => failed = k);
        // Even the failure for an empty key, which otherwise comes inside the call, is not
        // delivered without the host. Code that waits for a callback must not count on one after
        // the host is destroyed.
        Assert.Null(failed);
    }
}
