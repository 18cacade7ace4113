using Engine;

namespace Game.Core;

/// <summary>Tells its subscribers when its scene object goes away.</summary>
public class DestroyTracker : Behaviour
{
    /// <summary>A subscriber of <see cref="OnDestroyed"/>.</summary>
    public delegate void DelegateDestroyed();

    /// <summary>Raised once when the component is destroyed, subscribers in the order they subscribed.</summary>
    public event DelegateDestroyed? OnDestroyed;

    protected override void OnDestroy() => OnDestroyed?.Invoke();
}
