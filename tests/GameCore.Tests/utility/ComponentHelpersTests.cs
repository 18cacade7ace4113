/*
 * Tests helpers that copy, find and add components, using a Stats component that offers awkward
 * members to the copier and records when its creation hook runs. The journal is static, so the
 * test constructor clears it before each test.
 */
using Engine;
using static Game.Core.Utility.GameObjectRelate;

namespace GameCore.Tests.Utility;

public class Stats : Behaviour
{
    public static readonly List<string> Journal = new();
    public int power;
    [SerializeField] string m_Title = "";
    public string Title { get => m_Title; set => m_Title = value; }
    /// <summary>
    /// The getter throws, so the copy succeeds only if a failing property does not stop the
    /// remaining members.
    /// </summary>
    public int Broken { get => throw new InvalidOperationException("no"); set { } }
    /// <summary>
    /// Differs from Title only by case and has no setter, so the copier cannot assign it.
    /// </summary>
    public string title => m_Title;
    /// <summary>
    /// Records the value of power at this moment, which reveals whether the init action ran
    /// earlier.
    /// </summary>
    protected override void Awake() => Journal.Add("Awake power=" + power);
}

public class OtherStats : Stats { }

public class ComponentHelpersTests : PlayerTest
{
    public ComponentHelpersTests() => Stats.Journal.Clear();

    [Fact]
    public void GetCopyOf_copies_declared_properties_and_fields_of_the_same_exact_type()
    {
        var source = new GameObject("s").AddComponent<Stats>();
        source.power = 4;
        source.Title = "hero";
        var target = new GameObject("t");
        var copy = AddComponent(target, source);
        Assert.NotNull(copy);
        Assert.Equal((4, "hero"), (copy!.power, copy.Title));
        Assert.Same(target, copy.GameObject);

        var other = new GameObject("o").AddComponent<OtherStats>();
        // OtherStats derives from Stats, yet the copy is refused with null: the types must match
        // exactly.
        Assert.Null(GetCopyOf<Stats>(other, source));
    }

    [Fact]
    public void GetOrAdd_and_Has_use_the_existing_live_component()
    {
        var go = new GameObject("g");
        Assert.False(go.HasComponent<Stats>());
        var added = go.GetOrAddComponent<Stats>();
        Assert.Same(added, go.GetOrAddComponent<Stats>());
        Assert.Same(added, go.Transform.GetOrAddComponent<Stats>());
        Assert.Same(added, GetOrAddComponent<Stats>(go.Transform));
        Assert.True(go.Transform.HasComponent<Stats>());
        // A destroyed component no longer counts, so the next call adds a new one.
        EngineObject.DestroyImmediate(added);
        Assert.False(go.HasComponent<Stats>());
        Assert.NotSame(added, GetOrAddComponent<Stats>(go.Transform));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AddComponentWithInit_runs_the_init_before_the_creation_hook_and_restores_activity(bool active)
    {
        var go = new GameObject("g");
        go.SetActive(active);
        var stats = go.AddComponentWithInit<Stats>(s => { s.power = 9; Stats.Journal.Add("init"); });
        Assert.Equal(active, go.ActiveSelf);
        // On an inactive object Awake does not run, so only "init" is recorded.
        Assert.Equal(active ? ["init", "Awake power=9"] : ["init"], Stats.Journal);
        Assert.Equal(9, stats.power);
    }
}
