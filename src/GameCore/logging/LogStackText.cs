/*
 * Builds the text of a captured stack, one line per frame, innermost first. ToText asks FrameText
 * for each line; on a cache miss FrameText spells out the method's signature and asks TryGetLine
 * for its source position, which SymbolsOf supports by opening the module's symbols once. A frame
 * without symbols is still printed, just without file and line. The caches and the builder are
 * plain static state, so calls must stay on one thread.
 */
using Engine;
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

/// <summary>
/// Turns a call stack captured without file information into text with file and line, reading the portable
/// symbol files (side by side or embedded) itself. Used only on the log thread, so it takes no lock.
/// </summary>
internal static class LogStackText
{
    /// <summary>
    /// A null value records that a module has no usable symbols, so the search is not repeated for
    /// each frame.
    /// </summary>
    [ProcessWide("symbol readers per module: a loaded module never changes")]
    static readonly Dictionary<Module, MetadataReader?> s_Symbols = new();
    [ProcessWide("bounded cache of frame texts: a method's text never changes")]
    static readonly Dictionary<(MethodBase, int), string> s_FrameText = new();
    /// <summary>
    /// At the limit the whole cache is emptied rather than trimmed: the next new frame clears 8192
    /// entries and leaves one.
    /// </summary>
    const int k_FrameTextCacheMax = 8192;
    [ProcessWide("scratch space cleared on each use; only the log thread writes lines")]
    static readonly StringBuilder s_Builder = new(1024);
    /// <summary>
    /// A metadata reader works on memory owned by its provider, so the provider must not be
    /// disposed or collected while the reader is cached.
    /// </summary>
    [ProcessWide("keeps the symbol readers' sources open while they are cached")]
    static readonly List<object> s_KeepOpen = new();

    public static string ToText(CapturedStack trace)
    {
        var sb = s_Builder;
        sb.Clear();
        foreach (var (method, ilOffset) in trace.Frames)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(FrameText(method, ilOffset));
        }
        return sb.ToString();
    }

    static string FrameText(MethodBase method, int ilOffset)
    {
        if (s_FrameText.TryGetValue((method, ilOffset), out var cached)) return cached;
        // Needs its own builder, because s_Builder already holds the earlier lines of the trace
        // that ToText is writing.
        var sb = new StringBuilder("   at ");
        var type = method.DeclaringType;
        if (type is not null) sb.Append(TypeName(type)).Append('.');
        sb.Append(method.Name);
        if (method.IsGenericMethod)
        {
            sb.Append('[');
            var args = method.GetGenericArguments();
            for (int i = 0; i < args.Length; i++) { if (i > 0) sb.Append(','); sb.Append(args[i].Name); }
            sb.Append(']');
        }
        sb.Append('(');
        var ps = method.GetParameters();
        for (int i = 0; i < ps.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(ps[i].ParameterType.Name).Append(' ').Append(ps[i].Name);
        }
        sb.Append(')');
        if (TryGetLine(method, ilOffset, out var file, out var line)) sb.Append(" in ").Append(file).Append(":line ").Append(line);
        var text = sb.ToString();
        if (s_FrameText.Count >= k_FrameTextCacheMax) s_FrameText.Clear();
        s_FrameText[(method, ilOffset)] = text;
        return text;
    }

    /// <summary>
    /// Cuts at the first backtick and writes nested types with dots: "Game.Outer+Inner" becomes
    /// "Game.Outer.Inner", and "Game.Pool`1+Node" becomes "Game.Pool".
    /// </summary>
    static string TypeName(Type type)
    {
        var name = type.FullName ?? type.Name;
        int tick = name.IndexOf('`');
        return (tick < 0 ? name : name[..tick]).Replace('+', '.');
    }

    static bool TryGetLine(MethodBase method, int ilOffset, out string file, out int line)
    {
        file = string.Empty;
        line = 0;
        // A negative offset means that the runtime could not tell the position within the method.
        if (ilOffset < 0) return false;
        var reader = SymbolsOf(method.Module);
        if (reader is null) return false;
        try
        {
            // Portable symbols number their method rows like the module's own method table, so the
            // token leads straight to the debug row.
            var handle = MetadataTokens.MethodDefinitionHandle(method.MetadataToken).ToDebugInformationHandle();
            SequencePoint? best = null;
            foreach (var sp in reader.GetMethodDebugInformation(handle).GetSequencePoints())
            {
                if (sp.IsHidden) continue;
                // Points come in rising offset order, so the last visible one at or before the
                // offset wins: with points at 0, 8 and 20, offset 12 gives the one at 8.
                if (sp.Offset > ilOffset) break;
                best = sp;
            }
            if (best is not { } found) return false;
            file = reader.GetString(reader.GetDocument(found.Document).Name);
            line = found.StartLine;
            return true;
        }
        catch (Exception e) when (e is BadImageFormatException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    static MetadataReader? SymbolsOf(Module module)
    {
        if (s_Symbols.TryGetValue(module, out var known)) return known;
        MetadataReader? reader = null;
        try
        {
            // The location is empty for an assembly loaded from memory; its frames then get no
            // line.
            var path = module.Assembly.Location;
            if (!string.IsNullOrEmpty(path) && File.Exists(path))
            {
                // Both readers stay open for the life of the process, like the modules they describe.
                var pe = new PEReader(File.OpenRead(path));
                if (pe.TryOpenAssociatedPortablePdb(path, p => File.Exists(p) ? File.OpenRead(p) : null, out var provider, out _) && provider is not null)
                {
                    reader = provider.GetMetadataReader();
                    s_KeepOpen.Add(pe);
                    s_KeepOpen.Add(provider);
                }
                else pe.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            reader = null;
        }
        // Failures are stored as well, so symbols that appear on disk later are not picked up by
        // this process.
        s_Symbols[module] = reader;
        return reader;
    }
}
