/*
 * Checks that HotCodeRuntime accepts metadata and loads modules from bytes, and that TypeResolver
 * and scene documents then find the component types in them. MakeModule emits the small test
 * modules in memory. Modules that are loaded carry a fresh Guid in their names, so they do not
 * meet a module of another test, while metadata state is cleared by the constructor.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine;

namespace Engine.Tests.HotCode;

public class HotCodeRuntimeTests : PlayerTest
{
    /// <summary>Makes the bytes of a small module with one component type deriving from <paramref name="baseType"/> (<see cref="Behaviour"/>).</summary>
    static byte[] MakeModule(string name, string componentName, Type? baseType = null)
    {
        // PersistedAssemblyBuilder only writes the module out; the type is not loaded into the
        // process until the bytes go to LoadModule.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        var type = module.DefineType(componentName, TypeAttributes.Public | TypeAttributes.Class, baseType ?? typeof(Behaviour));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // The type must be finished before Save, which refuses unfinished ones.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so this clears metadata accepted by an earlier
    /// one; otherwise a first load could answer AlreadyLoaded.
    /// </summary>
    public HotCodeRuntimeTests() => HotCodeRuntime.ResetMetadata();

    [Fact]
    public void Metadata_of_a_module_that_runs_in_the_process_is_accepted_once()
    {
        var engine = File.ReadAllBytes(typeof(EngineObject).Assembly.Location);
        Assert.Equal(MetadataLoadResult.OK, HotCodeRuntime.LoadMetadataForAOTAssembly(engine, MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, HotCodeRuntime.LoadMetadataForAOTAssembly(engine, MetadataMode.SuperSet));
        // A framework module the process has not loaded yet still belongs to it.
        var system = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Core.dll"));
        Assert.Equal(MetadataLoadResult.OK, HotCodeRuntime.LoadMetadataForAOTAssembly(system, MetadataMode.SuperSet));
    }

    [Fact]
    public void Bad_bytes_and_foreign_modules_get_distinct_codes()
    {
        Assert.Equal(MetadataLoadResult.EmptyImage, HotCodeRuntime.LoadMetadataForAOTAssembly([], MetadataMode.SuperSet));
        // The bytes begin with MZ, as a real module does, so a check of those two letters alone
        // would not be enough.
        Assert.Equal(MetadataLoadResult.BadImageFormat, HotCodeRuntime.LoadMetadataForAOTAssembly("MZ not a module"u8.ToArray(), MetadataMode.SuperSet));
        var foreign = MakeModule("NotPartOfThisProcess", "Nothing");
        Assert.Equal(MetadataLoadResult.AotAssemblyNotFound, HotCodeRuntime.LoadMetadataForAOTAssembly(foreign, MetadataMode.SuperSet));
        // The same foreign module with mode 9 gives UnsupportedMode, so the mode's answer takes
        // precedence over the module lookup.
        Assert.Equal(MetadataLoadResult.UnsupportedMode, HotCodeRuntime.LoadMetadataForAOTAssembly(foreign, (MetadataMode)9));
    }

    [Fact]
    public void A_module_loaded_from_bytes_gives_component_types_that_documents_use_at_once()
    {
        var bytes = MakeModule("HotModule" + Guid.NewGuid().ToString("N"), "HotSpinner");
        // Bytes that are no module give null, not an exception.
        Assert.Null(HotCodeRuntime.LoadModule("junk"u8.ToArray()));
        var module = HotCodeRuntime.LoadModule(bytes);
        Assert.NotNull(module);
        Assert.Same(module, HotCodeRuntime.LoadModule(bytes)); // the same build loads once
        // The document uses the short type name right after loading, with no registration step
        // between.
        var template = SceneDocument.Parse("""{"objects":[{"name":"carrier","components":[{"type":"HotSpinner"}]}]}""").BuildTemplate();
        var copy = EngineObject.Instantiate(template);
        Assert.Equal("HotSpinner", copy.GetComponent<Behaviour>()!.GetType().Name);
    }

    [Fact]
    public void Component_types_of_modules_loaded_later_are_found_and_a_shared_short_name_finds_none()
    {
        var twin = "Twin" + Guid.NewGuid().ToString("N");
        // This null must not be remembered as final, or the lookup after the load would still
        // fail.
        Assert.Null(TypeResolver.FindComponentType(twin)); // looked up before any module holds it

        var first = HotCodeRuntime.LoadModule(MakeModule("TwinA" + twin, "NsA." + twin))!;
        Assert.Same(first.GetType("NsA." + twin), TypeResolver.FindComponentType(twin));

        var second = HotCodeRuntime.LoadModule(MakeModule("TwinB" + twin, "NsB." + twin))!;
        // NsA and NsB now share the short name, so it is ambiguous and gives null; the full names
        // still tell the two apart.
        Assert.Null(TypeResolver.FindComponentType(twin));
        Assert.Same(first.GetType("NsA." + twin), TypeResolver.FindComponentType("NsA." + twin));
        Assert.Same(second.GetType("NsB." + twin), TypeResolver.FindComponentType("NsB." + twin));

        // A module that builds only on another module's component, never naming the engine, is still read.
        var derived = HotCodeRuntime.LoadModule(MakeModule("TwinC" + twin, "Derived" + twin, first.GetType("NsA." + twin)))!;
        // The link to the engine runs through the NsA module, so a search limited to modules that
        // reference the engine directly would miss this type.
        Assert.DoesNotContain(derived.GetReferencedAssemblies(), r => r.Name == typeof(Component).Assembly.GetName().Name);
        Assert.Same(derived.GetType("Derived" + twin), TypeResolver.FindComponentType("Derived" + twin));
    }
}
