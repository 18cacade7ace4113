using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine.HotCode;

/// <summary>
/// The hot-code runtime: code modules that arrive with content are loaded from bytes at run time, after the
/// metadata of the ahead-of-time modules they build on has been added. On .NET every module carries its own
/// metadata, so adding metadata means checking that the bytes are a valid module whose ahead-of-time
/// counterpart is part of this process; a loaded module's component types are usable in documents at once.
/// </summary>
public static class HotCodeRuntime
{
    // The added metadata belongs to one run of the program (reset through RunState).
    [RunState]
    static readonly ConcurrentDictionary<string, AssemblyName> s_Metadata = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The engine's default name of the game's main code module.</summary>
    public const string DefaultGameModuleName = "GameScripts";

    /// <summary>Names of the ahead-of-time modules whose metadata has been added.</summary>
    public static IReadOnlyCollection<string> MetadataModules => s_Metadata.Keys.ToArray();

    /// <summary>Adds the metadata of an ahead-of-time module from its bytes.</summary>
    public static MetadataLoadResult LoadMetadataForAOTAssembly(byte[]? image, MetadataMode mode)
    {
        if (image is null || image.Length == 0) return MetadataLoadResult.EmptyImage;
        if (!Enum.IsDefined(mode)) return MetadataLoadResult.UnsupportedMode;
        AssemblyName name;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return MetadataLoadResult.BadImageFormat;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return MetadataLoadResult.NotAnAssembly;
            name = reader.GetAssemblyDefinition().GetAssemblyName();
        }
        catch (BadImageFormatException) { return MetadataLoadResult.BadImageFormat; }
        catch (InvalidOperationException) { return MetadataLoadResult.BadImageFormat; }

        var running = FindRunning(name.Name!);
        if (running is null) return MetadataLoadResult.AotAssemblyNotFound;
        if (mode == MetadataMode.Consistent && running.Version != name.Version) return MetadataLoadResult.VersionMismatch;
        return s_Metadata.TryAdd(name.Name!, name) ? MetadataLoadResult.OK : MetadataLoadResult.AlreadyLoaded;
    }

    static AssemblyName? FindRunning(string simpleName)
    {
        // By the start of the full name ("Name, Version=..."), which the runtime keeps, rather than a parsed name per module.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.FullName is { } full && full.Length > simpleName.Length && full[simpleName.Length] == ','
                && full.StartsWith(simpleName, StringComparison.OrdinalIgnoreCase)) return asm.GetName();
        // A framework module the process has not touched yet is still part of it when the runtime resolves it.
        try { return AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(simpleName)).GetName(); }
        catch (FileNotFoundException) { return null; }
        catch (FileLoadException) { return null; }
        catch (BadImageFormatException) { return null; }
    }

    /// <summary>
    /// Loads a code module from its bytes; returns null when the bytes are not a loadable module. The same module
    /// (same build) loaded again gives the module already loaded, so its types exist once.
    /// </summary>
    public static Assembly? LoadModule(byte[]? image)
    {
        if (image is null || image.Length == 0) return null;
        Guid mvid;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return null;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return null;
            mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
        }
        catch (BadImageFormatException) { return null; }
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies())
            if (!loaded.IsDynamic && loaded.ManifestModule.ModuleVersionId == mvid) return loaded;
        try { return Assembly.Load(image); }
        catch (BadImageFormatException) { return null; }
        catch (FileLoadException) { return null; }
    }

    /// <summary>Reads the engine's own module as metadata is read, adding nothing (see <see cref="Hosting.WarmUp"/>).</summary>
    internal static void WarmUp()
    {
        using var pe = new PEReader(File.OpenRead(typeof(HotCodeRuntime).Assembly.Location));
        var reader = pe.GetMetadataReader();
        _ = reader.GetAssemblyDefinition().GetAssemblyName();
        _ = reader.GetGuid(reader.GetModuleDefinition().Mvid);
    }

    /// <summary>Forgets the added metadata (tests).</summary>
    internal static void ResetMetadata() => s_Metadata.Clear();
}
