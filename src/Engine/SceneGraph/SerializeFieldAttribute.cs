namespace Engine.SceneGraph;

/// <summary>Marks a non-public field of a component as part of its saved state (copied by instantiation, read from documents).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
