namespace Engine.HotCode;

/// <summary>Outcome of adding the metadata of an ahead-of-time module; 0 is success.</summary>
public enum MetadataLoadResult
{
    OK = 0,
    /// <summary>No bytes were given.</summary>
    EmptyImage = 1,
    /// <summary>The bytes are not a .NET module (not a PE file, or no metadata).</summary>
    BadImageFormat = 2,
    /// <summary>The bytes are a module but carry no assembly identity.</summary>
    NotAnAssembly = 3,
    /// <summary>No module of that name is part of the running process.</summary>
    AotAssemblyNotFound = 4,
    /// <summary>The metadata of that module was added before.</summary>
    AlreadyLoaded = 5,
    /// <summary>The mode is not one this runtime knows.</summary>
    UnsupportedMode = 6,
    /// <summary>In consistent mode: the bytes are not the version the process runs.</summary>
    VersionMismatch = 7,
}
