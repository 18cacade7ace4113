/*
 * Uses reflection to list the static fields of the engine and framework assemblies that can
 * change, and fails on those that carry no mark. Both tests draw on MutableStatics, which leaves
 * out compiler-made types and constants and asks IsMutableCollection about readonly fields. One
 * test demands a mark, the other a written reason on each process-wide mark.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Collections.ObjectModel;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace GameCore.Tests;

/// <summary>
/// Every mutable static in the engine and the framework is accounted for: reset with each run
/// (<see cref="RunStateAttribute"/>, through <see cref="RunState"/>) or kept for the process with a reason
/// (<see cref="ProcessWideAttribute"/>). A new static without either fails here.
/// </summary>
public class RunStateRuleTests
{
    public static TheoryData<string> Assemblies => new() { "Engine", "GameCore" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_mutable_static_is_run_state_or_process_wide(string assembly)
    {
        var asm = assembly == "Engine" ? typeof(Player).Assembly : typeof(Game.Core.AssemblyMarker).Assembly;
        // The marks are looked up on the field itself, so an auto-property needs its mark aimed at
        // the backing field, as in [field: RunState].
        var unmarked = MutableStatics(asm)
            .Where(f => f.GetCustomAttribute<RunStateAttribute>() is null && f.GetCustomAttribute<ProcessWideAttribute>() is null)
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name} ({f.FieldType.Name})")
            .ToList();
        Assert.True(unmarked.Count == 0, "mark these [RunState] (and register their reset with RunState) or [ProcessWide(\"why\")]:\n" + string.Join("\n", unmarked));
    }

    [Fact]
    public void Process_wide_marks_give_a_reason()
    {
        foreach (var asm in new[] { typeof(Player).Assembly, typeof(Game.Core.AssemblyMarker).Assembly })
            foreach (var f in MutableStatics(asm))
                if (f.GetCustomAttribute<ProcessWideAttribute>() is { } p)
                    Assert.False(string.IsNullOrWhiteSpace(p.Reason), $"{f.DeclaringType!.FullName}.{f.Name}");
    }

    static IEnumerable<FieldInfo> MutableStatics(Assembly asm)
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in asm.GetTypes())
        {
            // Lambda caches and state machines belong to the compiler; auto-property backing fields do not.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<')) continue;
            foreach (var f in type.GetFields(all))
            {
                // A const is not flagged as init-only, so without this check the next line would
                // report it.
                if (f.IsLiteral) continue;
                // Readonly fixes the reference, not the contents: a static readonly List<int> is
                // listed, a static readonly string is not.
                if (!f.IsInitOnly || IsMutableCollection(f.FieldType)) yield return f;
            }
        }
    }

    static bool IsMutableCollection(Type t)
    {
        if (t.IsArray) return true;
        // A string is enumerable too, so it has to be let through by name.
        if (t == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (t.IsGenericType)
        {
            var d = t.GetGenericTypeDefinition();
            if (d == typeof(ReadOnlyCollection<>) || d == typeof(ReadOnlyDictionary<,>)) return false;
            // The declared type decides: a field typed IReadOnlyList<int> passes whatever object
            // it holds.
            if (t.IsInterface && (d == typeof(IEnumerable<>) || d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>) || d == typeof(IReadOnlyDictionary<,>)))
                return false;
            // Compares namespaces, so FrozenDictionary passes along with FrozenSet.
            if (d.Namespace is "System.Collections.Immutable" || typeof(FrozenSet<>).Namespace == d.Namespace) return false;
        }
        // Other enumerable types count as mutable, even IReadOnlySet<T>, which the list above does
        // not name.
        return true;
    }
}
