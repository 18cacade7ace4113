/*
 * Checks the reflection helpers that list the implementations of a type and read a value through a
 * dotted member path. The processor types give the search public, internal, abstract and indirect
 * candidates, and the nodes form a chain for the path tests to walk. The helpers are static and
 * keep their search results, so the tests share that state.
 */
using System.Reflection;
using Game.Core;
using static Game.Core.Utility.ReflectionRelate;

namespace GameCore.Tests.Utility;

public interface IProcessor { }
public abstract class ProcessorBase : IProcessor { }
public class FirstProcessor : ProcessorBase { }
public class SecondProcessor : IProcessor { }
/// <summary>
/// Not public, so the expected list leaves it out, as it does the abstract base and the interface
/// itself.
/// </summary>
sealed class HiddenProcessor : IProcessor { }

public class Node
{
    public Node? next;
    public string name = "";
    public Node? Next => next;
    public string Name => name;
    /// <summary>
    /// Private, so only a lookup with NonPublic among its flags reaches it.
    /// </summary>
    int secret = 42;
    public int Peek() => secret;
}

public class ReflectionRelateTests
{
    const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;

    [Fact]
    public void Implementations_are_the_public_concrete_assignable_types_and_are_cached()
    {
        var found = GetImplementationsOf(typeof(IProcessor));
        Assert.Equal([typeof(FirstProcessor), typeof(SecondProcessor)], found);
        Assert.Same(found, GetImplementationsOf(typeof(IProcessor)));
        // A concrete type counts as its own implementation.
        Assert.Equal([typeof(FirstProcessor)], GetImplementationsOf(typeof(FirstProcessor)));
    }

    [Fact]
    public void Property_and_field_paths_are_followed_one_step_at_a_time()
    {
        var node = new Node { name = "a", next = new Node { name = "b", next = new Node { name = "c" } } };
        Assert.Equal("c", GetPropertyValue(node, "Next.Next.Name", Public));
        Assert.Equal("c", GetFieldValue(node, "next.next.name", Public));
        Assert.Null(GetPropertyValue(node, "Next.Missing", Public));
        Assert.Equal(42, GetFieldValue(node, "secret", BindingFlags.Instance | BindingFlags.NonPublic));

        // A missing last step gives null, but a missing earlier step leaves null as the source of
        // the next one, which throws with "src".
        var e = Assert.Throws<ArgumentNullException>(() => GetPropertyValue(node, "Missing.Name", Public));
        Assert.Equal("src", e.ParamName);
        Assert.StartsWith("Value cannot be null.", e.Message);
        Assert.Equal("propName", Assert.Throws<ArgumentNullException>(() => GetFieldValue(node, null, Public)).ParamName);
        Assert.Equal("src", Assert.Throws<ArgumentNullException>(() => GetFieldValue(null, "name", Public)).ParamName);
    }

    [Fact]
    public void A_module_loaded_after_first_use_is_never_searched()
    {
        // Makes sure the helper has been used before the dynamic assembly exists; without this
        // call the test could run first and prove nothing.
        GetImplementationsOf(typeof(IDisposable));
        var dynamicModule = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Late"), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        var tb = dynamicModule.DefineDynamicModule("Late").DefineType("LateProcessor", TypeAttributes.Public, typeof(object), [typeof(IProcessor)]);
        tb.CreateType();
        Assert.DoesNotContain(GetImplementationsOf(typeof(IProcessor)), t => t.Name == "LateProcessor");
    }
}
