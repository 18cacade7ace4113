namespace Engine.ContentDelivery;

/// <summary>How the results of several keys are combined by <see cref="Content.LoadAssetsAsync{T}"/>.</summary>
public enum MergeMode
{
    /// <summary>Same as <see cref="UseFirst"/>.</summary>
    None = 0,
    /// <summary>Only the first key's asset.</summary>
    UseFirst = 1,
    /// <summary>One item per key, in key order: item i belongs to key i.</summary>
    Union = 2,
    /// <summary>The assets that every key yields.</summary>
    Intersection = 3,
}
