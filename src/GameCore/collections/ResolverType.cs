namespace VantuCommon;

/// <summary>How a <see cref="LoadCacheProperty{T}"/> finds its object.</summary>
public enum ResolverType
{
    /// <summary>Load from the built-in resources folder.</summary>
    Resources = 0,
    /// <summary>The shader of that name.</summary>
    ShaderFind = 1,
    /// <summary>A new material made with the shader of that name.</summary>
    WrapShaderToMat = 2,
    /// <summary>Editor asset database: not available at run time, resolves to none.</summary>
    AssetDatabase = 3,
    /// <summary>The holder's own resolver function.</summary>
    Custom = 4,
}
