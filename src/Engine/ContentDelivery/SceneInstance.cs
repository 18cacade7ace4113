namespace Engine.ContentDelivery;

/// <summary>
/// A scene loaded by the content system: the scene (once activated) and the way to activate it. A value copy;
/// copies share the same load.
/// </summary>
public readonly struct SceneInstance
{
    readonly SceneLoad? m_Load;

    internal SceneInstance(SceneLoad load) => m_Load = load;

    /// <summary>The loaded scene, or null before activation (and for the empty instance).</summary>
    public Scene? Scene => m_Load?.Scene;

    /// <summary>The key the scene was loaded from, or null for the empty instance.</summary>
    public string? Key => m_Load?.Key;

    /// <summary>False for the empty instance (no scene, no operation).</summary>
    public bool IsValid => m_Load is not null;

    /// <summary>
    /// Activates the scene: builds its objects and places them as the load mode says. Runs on the main thread
    /// and finishes at once; the returned operation is done, and its completion handlers run as they are added.
    /// Activating an activated scene does nothing more.
    /// </summary>
    /// <exception cref="InvalidOperationException">The instance is empty.</exception>
    public AsyncOperation ActivateAsync()
    {
        var load = m_Load ?? throw new InvalidOperationException("The empty scene instance has no scene to activate.");
        return load.Activate();
    }

    internal SceneLoad? Load => m_Load;

    public override string ToString() => Scene?.Name ?? Key ?? "(no scene)";
}
