using System.Numerics;
using Engine;
using Game.Core;
using Game.Core.Assets;
using Game.Core.Data;
using VantuCommon;
using Game.Core.Event;

namespace DemoGame;

/// <summary>
/// The demo "Orb Rush": orbs fall through the play field; click them before they reach the bottom. Its tuning
/// comes from the data sheets, the orbs and sparks from pools, the score through events, and the flow from a
/// state machine (title, playing, game over). It speeds up as the score grows; a catch bursts into particles
/// with a rising "+N", a miss flashes the play field's edge, and the best score is kept between runs.
/// <para>
/// A new content build is on trial until its boot is confirmed. The demo confirms it itself with
/// <see cref="Content.MarkBootGood"/> once this component's first frame has run (its first scene is up), so a
/// player who quits early does not count as a failed boot; without the call the launcher would confirm it after
/// its quiet time of frames without an unhandled error.
/// </para>
/// </summary>
public class DemoGameManager : Behaviour
{
    public const string BestScoreKey = "OrbRush.bestScore";
    public const string Controls = "点击光球得分 · Esc 退出 · FPS 按钮打开调试控制台\nClick the orbs · Esc quits · the FPS button opens the console";
    const int k_BurstSize = 14;

    public RectTransform? playfield;
    public RectTransform? backdrop;
    public DemoEdgeFlash? edgeFlash;
    public Label? scoreLabel;
    public Label? bestLabel;
    public Label? stateLabel;
    public Label? controlsLabel;
    public Label? hintLabel;
    public Button? startButton;
    public Label? startLabel;

    DemoStateMachine? m_Fsm;
    GameObjectPool? m_Orbs, m_Sparks, m_Particles, m_Popups;
    DemoSettings m_Settings = new();
    List<OrbKind> m_Kinds = new();
    readonly HashSet<GameObject> m_Live = new();
    int m_Score, m_Misses, m_Best;
    float m_NextSpawn;

    public int Score => m_Score;
    public int Misses => m_Misses;
    public int Best => m_Best;
    internal GameObject[] LiveOrbs => m_Live.Where(o => o.IsAlive() && o.ActiveSelf).ToArray();
    public DemoState State => m_Fsm?.GetCurrentStateType() ?? DemoState.Title;

    /// <summary>How much faster than at the start orbs fall and spawn now: grows with the score, up to the sheet's cap.</summary>
    /// <summary>
    /// How much faster than at the start orbs fall and come: rising with the score up to <c>maxRamp</c>, then on,
    /// ever more slowly, so a long round keeps getting harder.
    /// </summary>
    public float Ramp
    {
        get
        {
            float linear = MathF.Max(1f, 1f + m_Settings.rampPerPoint * m_Score), cap = MathF.Max(1f, m_Settings.maxRamp);
            return linear <= cap ? linear : cap + 0.5f * MathF.Log(1f + (linear - cap));
        }
    }

    protected override void Start()
    {
        m_Settings = DataAPI.FindConfig<DemoSettings>(1) ?? m_Settings;
        m_Kinds = new List<OrbKind>(DataAPI.FindAllConfigs<OrbKind>() ?? []);
        DL.Info("[Demo] settings: {0}, {1} orb kinds", m_Settings.title, m_Kinds.Count);
        Events.AddListener<OrbCaught>(OnOrbCaught);
        Events.AddListener<OrbMissed>(OnOrbMissed);
        Events.AddListener<ScoreChanged>(OnScoreChanged);
        startButton!.OnClick.AddListener(() => m_Fsm!.SwitchState(DemoState.Playing));
        m_Orbs = MakePool("Orb", 12, 4);
        m_Sparks = MakePool("Spark", Math.Max(1, m_Settings.sparkCount), 8);
        m_Particles = MakePool("Particle", 3 * k_BurstSize, k_BurstSize);
        m_Popups = MakePool("Popup", 4, 2);
        m_Best = PlayerPrefs.GetInt(BestScoreKey);
        bestLabel!.Text = BestText;
        SpawnSparks();
        if (DemoAutoplay.Wanted) AddComponent<DemoAutoplay>().game = this;
        m_Fsm = new DemoStateMachine(this);
        m_Fsm.SwitchState(DemoState.Title);
    }

    bool m_BootConfirmed;

    protected override void Update()
    {
        m_Fsm?.UpdateState();
        if (m_BootConfirmed) return;
        m_BootConfirmed = true;
        Content.MarkBootGood();
    }

    protected override void OnDestroy()
    {
        Events.RemoveListener<OrbCaught>(OnOrbCaught);
        Events.RemoveListener<OrbMissed>(OnOrbMissed);
        Events.RemoveListener<ScoreChanged>(OnScoreChanged);
    }

    public void ShowTitle()
    {
        stateLabel!.Text = m_Settings.title + "\n点击下落的光球得分 · Click the falling orbs";
        controlsLabel!.Text = Controls;
        startLabel!.Text = "开始游戏 Start";
        startButton!.GameObject.SetActive(true);
        DL.Info("[Demo] state: title");
    }

    public void BeginRound()
    {
        m_Score = 0; m_Misses = 0; m_NextSpawn = 0;
        startButton!.GameObject.SetActive(false);
        stateLabel!.Text = "";
        controlsLabel!.Text = "";
        Events.EmitEventAsync(new ScoreChanged { score = 0, misses = 0, maxMisses = m_Settings.maxMisses });
        DL.Info("[Demo] state: playing");
    }

    public void TickRound()
    {
        m_NextSpawn -= Time.DeltaTime;
        if (m_NextSpawn > 0) return;
        m_NextSpawn = m_Settings.spawnInterval / Ramp;
        SpawnOrb();
    }

    public void EndRound()
    {
        foreach (var orb in m_Live.ToArray())
            if (orb.IsAlive() && orb.ActiveSelf) m_Orbs?.ReleaseToPool(orb);
        m_Live.Clear();
    }

    public void ShowGameOver()
    {
        bool newBest = m_Score > m_Best && m_Score > 0;
        if (m_Score > m_Best)
        {
            m_Best = m_Score;
            bestLabel!.Text = BestText;
            PlayerPrefs.SetInt(BestScoreKey, m_Best);
            try { PlayerPrefs.Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DL.Warn("[Demo] the best score is not saved: {0}", e.Message); }
        }
        stateLabel!.Text = newBest
            ? $"新纪录！New best!\n得分 Score {m_Score} · 最高 Best {m_Best}"
            : $"游戏结束 Game over\n得分 Score {m_Score} · 最高 Best {m_Best}";
        startLabel!.Text = "再来一局 Play again";
        controlsLabel!.Text = Controls;
        startButton!.GameObject.SetActive(true);
        // A round that ends is the game going as it should: an info line, not a warning with its stack.
        DL.Info(newBest ? "[Demo] game over with {0} points, a new best" : "[Demo] game over with {0} points", m_Score);
    }

    void SpawnOrb()
    {
        if (m_Kinds.Count == 0) return;
        var go = m_Orbs?.GetFromPool();
        if (go is null) return;
        go.Transform.SetParent(playfield, false);
        var kind = PickKind();
        var width = playfield!.ScreenRect.Width;
        var x = EngineRandom.Range(40f, Math.Max(41f, width - 40f));
        go.GetComponent<DemoOrb>()!.Launch(m_Orbs!, new Vector2(x, 24), m_Settings.fallSpeed * kind.speedFactor * Ramp, kind.points,
            playfield.ScreenRect.Height + 30, ParseColor(kind.color));
        go.SetActive(true); // a pool hands clones out inactive; the caller places and shows them
        m_Live.Add(go);
    }

    /// <summary>A pool resets the clones it makes to fill their anchors; give them back the template's size.</summary>
    static void Restore(GameObject clone, GameObjectPool pool)
    {
        if (clone.Transform is RectTransform rt && pool.originalObject?.Transform is RectTransform template)
        {
            rt.Pivot = template.Pivot;
            rt.SizeDelta = template.SizeDelta;
        }
    }

    /// <summary>A pool of clones of the template <paramref name="key"/>, kept under this object.</summary>
    GameObjectPool? MakePool(string key, int initCapacity, int increaseCapacity)
    {
        var template = AssetManager.LoadAsset<GameObject>(key);
        if (template is null) { DL.Error("[Demo] no template {0}", key); return null; }
        var pool = new GameObject(key + "Pool").AddComponent<GameObjectPool>();
        pool.Transform.SetParent(Transform, false);
        // The pool resets a clone only when it makes it, so its size is given back once, there.
        pool.onInstanceCreateEvent += (p, clone) => Restore(clone, p);
        pool.SetOriginalObject(template);
        pool.SetParams(initCapacity, increaseCapacity);
        pool.Init();
        return pool;
    }

    OrbKind PickKind()
    {
        var rates = m_Kinds.Select(k => k.weight).ToArray();
        var sum = rates.Sum();
        for (int i = 0; i < rates.Length; i++) rates[i] /= sum;
        return m_Kinds[Utility.ConfigRelate.GetWeightByRateArray(rates)];
    }

    void SpawnSparks()
    {
        var area = playfield!.ScreenRect.Size;
        for (int i = 0; i < m_Settings.sparkCount; i++)
        {
            var go = m_Sparks?.GetFromPool();
            if (go is null) return;
            go.Transform.SetParent(backdrop, false);   // behind the orbs, and the play field lies behind the labels and buttons
            ((RectTransform)go.Transform).AnchoredPosition = new Vector2(EngineRandom.Range(0, area.X), EngineRandom.Range(0, area.Y));
            var spark = go.GetComponent<DemoSpark>()!;
            spark.velocity = new Vector2(EngineRandom.Range(-12f, 12f), EngineRandom.Range(-60f, -20f));
            spark.area = area;
            go.SetActive(true);
        }
    }

    string BestText => "最高 Best " + m_Best.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Particles out of the caught orb and its "+N" rising over it.</summary>
    void Burst(Vector2 at, int points, Color color)
    {
        for (int i = 0; i < k_BurstSize && m_Particles is not null; i++)
        {
            var go = m_Particles.GetFromPool();
            if (go is null) break;
            go.Transform.SetParent(playfield, false);
            float angle = i * MathF.Tau / k_BurstSize + EngineRandom.Range(-0.2f, 0.2f), speed = EngineRandom.Range(120f, 260f);
            go.GetComponent<DemoParticle>()!.Launch(m_Particles, at, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, EngineRandom.Range(0.4f, 0.7f), color);
            go.SetActive(true);
        }
        var popup = m_Popups?.GetFromPool();
        if (popup is null) return;
        popup.Transform.SetParent(playfield, false);
        popup.SetActive(true);
        // Lighter than the orb, so dark kinds still read on the play field.
        var light = new Color(0.5f + color.R / 2, 0.5f + color.G / 2, 0.5f + color.B / 2, 1f);
        popup.GetComponent<DemoPopup>()!.Show(m_Popups!, at, points, light);
    }

    void OnOrbCaught(Message msg)
    {
        var caught = (OrbCaught)msg;
        m_Score += caught.points;
        Burst(caught.at, caught.points, caught.color);
        Events.EmitEventAsync(new ScoreChanged { score = m_Score, misses = m_Misses, maxMisses = m_Settings.maxMisses });
    }

    void OnOrbMissed(Message msg)
    {
        m_Misses++;
        edgeFlash?.Flash();
        Events.EmitEventAsync(new ScoreChanged { score = m_Score, misses = m_Misses, maxMisses = m_Settings.maxMisses });
        if (m_Misses >= m_Settings.maxMisses && State == DemoState.Playing) m_Fsm!.SwitchState(DemoState.GameOver);
    }

    void OnScoreChanged(Message msg)
    {
        var s = (ScoreChanged)msg;
        scoreLabel!.Text = $"得分 Score {s.score}    失误 Misses {s.misses}/{s.maxMisses}";
    }

    static Color ParseColor(string hex)
    {
        hex = hex.TrimStart('#');
        if (hex.Length < 6) return Color.White;
        float C(int i) => Convert.ToInt32(hex.Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), 1f);
    }
}
