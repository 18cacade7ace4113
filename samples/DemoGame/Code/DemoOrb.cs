using System.Numerics;
using Engine;
using VantuCommon;
using Game.Core.Event;

namespace DemoGame;

/// <summary>One falling orb: moves down its play field; a click catches it, the bottom edge loses it.</summary>
public class DemoOrb : Behaviour
{
    [NonSerialized] public float speed;
    [NonSerialized] public int points;
    [NonSerialized] public float floor;
    [NonSerialized] public GameObjectPool? pool;

    protected override void Awake() => GetComponent<Button>()!.OnClick.AddListener(Catch);

    public void Launch(GameObjectPool from, Vector2 at, float fallSpeed, int worth, float bottom, Color color)
    {
        pool = from;
        var rt = (RectTransform)Transform;
        rt.AnchoredPosition = at;
        speed = fallSpeed; points = worth; floor = bottom;
        GetComponent<Button>()!.Color = color;
    }

    protected override void Update()
    {
        var rt = (RectTransform)Transform;
        rt.AnchoredPosition += new Vector2(0, speed * Time.DeltaTime);
        if (rt.AnchoredPosition.Y <= floor) return;
        // Back to the pool first: a handler may end the round, which takes back every orb still in play.
        pool?.ReleaseToPool(GameObject);
        Events.EmitEvent(new OrbMissed());
    }

    internal void Catch()
    {
        var at = ((RectTransform)Transform).AnchoredPosition;
        var color = GetComponent<Button>()!.Color;
        pool?.ReleaseToPool(GameObject);
        Events.EmitEvent(new OrbCaught { points = points, at = at, color = color });
    }
}
