namespace Engine.SceneGraph;

/// <summary>
/// An engine object that keeps a name of its own: a scene object or an asset. Components share their scene
/// object's name and carry none, which keeps the behaviours that the frame loop walks small.
/// </summary>
public abstract class NamedObject : EngineObject
{
    [NonSerialized] string m_Name = string.Empty;

    public override string Name { get => m_Name; set => m_Name = value ?? string.Empty; }
}
