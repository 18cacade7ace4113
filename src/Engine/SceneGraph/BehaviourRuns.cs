using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.SceneGraph;

/// <summary>
/// Makes behaviours of one type side by side in memory. Made one at a time, each behaviour would sit among its
/// scene object's parts (the object, its transform, its name), one cache line or two apart from the next; the
/// frame loop walks them in the order they were made, so it would miss the cache on nearly every one. Here a type
/// that is made again and again gets its objects in runs allocated together (1, 2, 4 … up to
/// <see cref="k_MaxRun"/> at a time). A spare is raw memory: no constructor has run on it, so it does nothing and
/// holds nothing; its constructor runs when it is handed out, which is then exactly what <c>new</c> would do.
/// </summary>
internal static class BehaviourRuns
{
    const int k_MaxRun = 128;

    // Per thread, so that no lock is taken: scene objects are made on the main thread, templates perhaps elsewhere.
    [ThreadStatic]
    [ProcessWide("raw memory for behaviours not yet made: holds no state of a run")]
    static Dictionary<Type, Run>? t_Runs;

    sealed class Run(ConstructorInfo ctor)
    {
        public readonly ConstructorInfo Ctor = ctor;
        public readonly Stack<object> Spares = new();
        public int Next = 1;
    }

    /// <summary>A new component of <paramref name="type"/>, made as <c>Activator.CreateInstance(type, true)</c> makes it.</summary>
    public static Component Create(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        var runs = t_Runs ??= new();
        if (!runs.TryGetValue(type, out var run))
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // Without a parameterless constructor the plain path raises the usual error; with a finaliser a
            // spare never handed out would still be finalised, so such types are made one by one.
            if (ctor is null || HasFinaliser(type)) return (Component)Activator.CreateInstance(type, nonPublic: true)!;
            runs[type] = run = new Run(ctor);
        }
        if (run.Spares.Count == 0)
        {
            // Allocated back to back, in reverse so that they are handed out in address order.
            var fresh = new object[run.Next];
            for (int i = 0; i < fresh.Length; i++) fresh[i] = RuntimeHelpers.GetUninitializedObject(type);
            for (int i = fresh.Length - 1; i >= 0; i--) run.Spares.Push(fresh[i]);
            run.Next = Math.Min(run.Next * 2, k_MaxRun);
        }
        var c = run.Spares.Pop();
        run.Ctor.Invoke(c, null); // raises as Activator does: the constructor's error inside a TargetInvocationException
        return (Component)c;
    }

    static bool HasFinaliser(Type type)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            if (t.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) is not null) return true;
        return false;
    }
}
