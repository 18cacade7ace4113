namespace VantuCommon;

/// <summary>The untyped face of a pool, as the global registry holds it.</summary>
public interface IObjectPoolBase
{
    /// <summary>An instance from the pool.</summary>
    object Get();

    /// <summary>Gives an instance back.</summary>
    void Release(object? instance);

    /// <summary>Drops every pooled instance.</summary>
    void Clear();
}
