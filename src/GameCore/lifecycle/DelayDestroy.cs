using Engine;

namespace Game.Core;

/// <summary>Destroys its scene object <see cref="DelayTime"/> seconds after its first frame.</summary>
public class DelayDestroy : Behaviour
{
    /// <summary>Seconds of game time before the scene object is destroyed.</summary>
    public float DelayTime;

    protected override void Start() => Destroy(GameObject, DelayTime);
}
