namespace Engine.HotCode;

/// <summary>How the metadata of an ahead-of-time module relates to the module the process runs.</summary>
public enum MetadataMode
{
    /// <summary>The bytes are exactly the module that runs.</summary>
    Consistent = 0,
    /// <summary>The bytes describe at least what the running module has (a newer or fuller build of it).</summary>
    SuperSet = 1,
}
