using System.Diagnostics.CodeAnalysis;

namespace Engine.SceneGraph;

/// <summary>The engine's liveness test: an object is absent when it is null or has been destroyed.</summary>
public static class Liveness
{
    /// <summary>True when <paramref name="obj"/> is present and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True when <paramref name="obj"/> is null or destroyed.</summary>
    public static bool IsAbsent([NotNullWhen(false)] this EngineObject? obj) => obj is null || obj.IsDestroyed;
}
