using System.Numerics;
using Engine;
using VantuCommon;

namespace DemoGame;

/// <summary>One particle of a catch's burst: flies out, falls, fades, and goes back to its pool.</summary>
public class DemoParticle : Behaviour
{
    const float k_Gravity = 520f;
    [NonSerialized] public Vector2 velocity;
    [NonSerialized] public float life, age;
    [NonSerialized] public GameObjectPool? pool;
    [NonSerialized] Color m_Color;

    public void Launch(GameObjectPool from, Vector2 at, Vector2 v, float seconds, Color color)
    {
        pool = from; velocity = v; life = seconds; age = 0; m_Color = color;
        ((RectTransform)Transform).AnchoredPosition = at;
        GetComponent<Disc>()!.Color = color;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= life) { pool?.ReleaseToPool(GameObject); return; }
        velocity.Y += k_Gravity * Time.DeltaTime;
        var rt = (RectTransform)Transform;
        rt.AnchoredPosition += velocity * Time.DeltaTime;
        GetComponent<Disc>()!.Color = m_Color with { A = m_Color.A * (1 - age / life) };
    }
}

/// <summary>The "+N" over a catch: rises and fades with a tween, then goes back to its pool.</summary>
public class DemoPopup : Behaviour
{
    public const float Seconds = 0.8f;
    const float k_Rise = 48f;

    public void Show(GameObjectPool from, Vector2 at, int points, Color color)
    {
        var rt = (RectTransform)Transform;
        rt.AnchoredPosition = at;
        Transform.SetAsLastSibling();   // over the burst's particles, which come before it
        var label = GetComponent<Label>()!;
        label.Text = "+" + points.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.Color = color;
        float t = 0;
        Tween.To(() => t, v =>
        {
            t = v;
            rt.AnchoredPosition = at - new Vector2(0, k_Rise * v);
            // Fully readable for most of its rise, fading only at the end.
            label.Color = color with { A = 1 - v * v * v * v };
        }, 1f, Seconds).SetEase(Ease.OutQuad).SetTarget(this).OnComplete(() => from.ReleaseToPool(GameObject));
    }
}

/// <summary>Lines along the play field's edge that flash when an orb is missed and fade out.</summary>
public class DemoEdgeFlash : Widget
{
    const float k_Seconds = 0.45f, k_Width = 6f;
    [NonSerialized] float m_Left;
    static readonly Color s_Color = new(0.94f, 0.27f, 0.27f, 1f);

    public DemoEdgeFlash() : base(false) { }

    /// <summary>How strongly the edge shows now, 0 to 1.</summary>
    public float Strength => m_Left / k_Seconds;

    public void Flash() => m_Left = k_Seconds;

    protected override void Update() => m_Left = MathF.Max(0, m_Left - Time.DeltaTime);

    protected override void Draw(DrawList list, Rect rect)
    {
        if (m_Left <= 0) return;
        var c = s_Color with { A = Strength };
        float h = k_Width / 2;
        Vector2 tl = new(rect.X, rect.Y), tr = new(rect.XMax, rect.Y), bl = new(rect.X, rect.YMax), br = new(rect.XMax, rect.YMax);
        list.Line(tl + new Vector2(0, h), tr + new Vector2(0, h), k_Width, c, Name);
        list.Line(bl - new Vector2(0, h), br - new Vector2(0, h), k_Width, c, Name);
        list.Line(tl + new Vector2(h, k_Width), bl + new Vector2(h, -k_Width), k_Width, c, Name);
        list.Line(tr + new Vector2(-h, k_Width), br + new Vector2(-h, -k_Width), k_Width, c, Name);
    }
}
