using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Engine.Tests;

/// <summary>
/// The engine's rooms (its folders) stand on each other: a room uses only rooms below it, except in the loops the
/// design has. What a type uses comes from the compiled engine (signatures and code), which folder it lives in from
/// the sources; a new loop fails here with the uses that make it.
/// </summary>
public partial class RoomLoopTests
{
    // The loop the design has: scene objects and their components (SceneGraph) run by the frame loop (Loop), which
    // they ask for coroutines, delayed calls and destruction; and the log, whose lines name the scene object they are
    // about and reach their subscribers on the main thread, and through which both report faults.
    static readonly string[][] s_DesignedLoops = [["Log", "Loop", "SceneGraph"]];

    [Fact]
    public void The_engine_s_rooms_loop_only_where_the_design_says()
    {
        var uses = RoomUses(typeof(Player).Assembly, TypeFolders(RepoFolder.File("src/Engine")));
        var loops = Loops(uses.Keys.Concat(uses.Values.SelectMany(v => v.Keys)).Distinct().ToList(), r => uses.TryGetValue(r, out var u) ? u.Keys : []);
        var unexpected = loops.Where(l => !s_DesignedLoops.Any(d => d.Order().SequenceEqual(l.Order()))).ToList();
        Assert.True(unexpected.Count == 0, "rooms that use each other:\n" + string.Join("\n\n", unexpected.Select(l => Describe(l, uses))));
    }

    static string Describe(List<string> loop, Dictionary<string, Dictionary<string, SortedSet<string>>> uses)
    {
        var edges = loop.SelectMany(a => loop.Where(b => a != b && uses.TryGetValue(a, out var u) && u.ContainsKey(b))
            .Select(b => $"  {a} -> {b}: {string.Join(", ", uses[a][b].Take(6))}"));
        return string.Join(", ", loop) + "\n" + string.Join("\n", edges);
    }

    /// <summary>Room → room it uses → the types of the first room that use it.</summary>
    static Dictionary<string, Dictionary<string, SortedSet<string>>> RoomUses(Assembly engine, Dictionary<string, string> folders)
    {
        string? RoomOf(Type t) => folders.GetValueOrDefault(FullName(Outer(t)));
        var uses = new Dictionary<string, Dictionary<string, SortedSet<string>>>(StringComparer.Ordinal);
        foreach (var type in engine.GetTypes())
        {
            var from = RoomOf(type);
            if (from is null) continue;
            foreach (var used in Referenced(type))
            {
                if (used.Assembly != engine || RoomOf(used) is not { } to || to == from) continue;
                if (!uses.TryGetValue(from, out var map)) uses[from] = map = new(StringComparer.Ordinal);
                if (!map.TryGetValue(to, out var by)) map[to] = by = new(StringComparer.Ordinal);
                by.Add(Outer(type).Name + "→" + Outer(used).Name);
            }
        }
        return uses;
    }

    static Type Outer(Type t) => t.DeclaringType is { } d ? Outer(d) : t;

    static string FullName(Type t) => t.Namespace + "." + (t.Name.IndexOf('`') is var tick and >= 0 ? t.Name[..tick] : t.Name);

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    // Top-level declarations start a line (file-scoped namespaces); nested ones are indented and belong to their outer type.
    [GeneratedRegex(@"^(?:\[[^\]]*\]\s*)*(?:(?:public|internal|static|sealed|abstract|readonly|partial|ref|unsafe)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[^(]+?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    /// <summary>Full type name → the folder (under <paramref name="root"/>) of the file that declares it; "." is the root.</summary>
    static Dictionary<string, string> TypeFolders(string root)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var folder = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Replace('\\', '/');
            if (folder.Split('/')[0] is "bin" or "obj") continue;
            var text = File.ReadAllText(file);
            if (Namespace().Match(text) is not { Success: true } ns) continue;
            foreach (Match m in TopLevelType().Matches(text)) map.TryAdd(ns.Groups[1].Value + "." + m.Groups[1].Value, folder);
        }
        return map;
    }

    const BindingFlags k_All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static HashSet<Type> Referenced(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null || t.IsGenericParameter || !found.Add(t)) return;
            if (t.HasElementType) Add(t.GetElementType());
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(a);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
        foreach (var f in type.GetFields(k_All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(k_All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(k_All)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(k_All).Cast<MethodBase>().Concat(type.GetConstructors(k_All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var t in BodyReferences(m)) Add(t);
        }
        return found;
    }

    static readonly Dictionary<short, OpCode> s_OpCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The types a method's code names: what it calls, makes, reads, casts to or loads a token of.</summary>
    static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        var module = method.Module;
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            short value = il[at++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[at++]));
            var op = s_OpCodes[value];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                try { member = module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member is Type t) yield return t;
                else if (member?.DeclaringType is { } d) yield return d;
                if (member is FieldInfo f) yield return f.FieldType;
                if (member is MethodInfo m) yield return m.ReturnType;
            }
            at += size;
        }
    }

    /// <summary>The strongly connected sets of more than one room (Tarjan's algorithm).</summary>
    static List<List<string>> Loops(List<string> rooms, Func<string, IEnumerable<string>> next)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v); onStack.Add(v);
            foreach (var w in next(v))
            {
                if (!index.TryGetValue(w, out var seen)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], seen);
            }
            if (low[v] != index[v]) return;
            var set = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); set.Add(x); } while (x != v);
            if (set.Count > 1) result.Add(set.Order(StringComparer.Ordinal).ToList());
        }
        foreach (var r in rooms) if (!index.ContainsKey(r)) Visit(r);
        return result;
    }
}
