using Engine;
using System.Reflection;

namespace Game.Core;

public static partial class Utility
{
    /// <summary>Run-time type lookups over the code modules loaded when the group is first used.</summary>
    public static class ReflectionRelate
    {
        [ProcessWide("type look-up cache of the loaded assemblies")]
        static List<Assembly>? _loadedAssemblies;
        [ProcessWide("type look-up cache: a type's implementations are found once")]
        static readonly Dictionary<Type, Type[]> subTypesMap = new();
        static readonly object s_LockHelper = new();

        /// <summary>The modules loaded at first use; never refreshed, so modules loaded later are not searched.</summary>
        static List<Assembly> loadedAssemblies
        {
            get
            {
                lock (s_LockHelper)
                    return _loadedAssemblies ??= new List<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
            }
        }

        /// <summary>
        /// The public, non-abstract types assignable to <paramref name="type"/> (itself included), module by module
        /// in load order; cached per type for the rest of the process.
        /// </summary>
        public static Type[] GetImplementationsOf(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            lock (s_LockHelper)
                if (subTypesMap.TryGetValue(type, out var cached)) return cached;

            var result = new List<Type>();
            foreach (var assembly in loadedAssemblies)
            {
                Type[] types;
                try { types = assembly.GetExportedTypes(); }
                catch (Exception e) when (e is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException or FileLoadException or TypeLoadException) { continue; }
                foreach (var candidate in types)
                    if (!candidate.IsAbstract && type.IsAssignableFrom(candidate)) result.Add(candidate);
            }
            var array = result.ToArray();
            lock (s_LockHelper)
            {
                // Two first callers may race: the first stored array is the one every caller sees from then on.
                if (subTypesMap.TryGetValue(type, out var first)) return first;
                subTypesMap.Add(type, array);
            }
            return array;
        }

        /// <summary>
        /// The value of the property <paramref name="propName"/> of <paramref name="src"/>'s exact type, or null when
        /// there is none. A dotted path ("a.b.c") is followed one property at a time.
        /// </summary>
        public static object? GetPropertyValue(object? src, string? propName, BindingFlags bindingFlags)
        {
            while (true)
            {
                ArgumentNullException.ThrowIfNull(src);
                ArgumentNullException.ThrowIfNull(propName);
                var dot = propName.IndexOf('.');
                if (dot < 0) return src.GetType().GetProperty(propName, bindingFlags)?.GetValue(src);
                src = GetPropertyValue(src, propName[..dot], bindingFlags);
                propName = propName[(dot + 1)..];
            }
        }

        /// <summary>The value of the field <paramref name="propName"/> of <paramref name="src"/>'s exact type, or null; dotted paths as above.</summary>
        public static object? GetFieldValue(object? src, string? propName, BindingFlags bindingFlags)
        {
            while (true)
            {
                ArgumentNullException.ThrowIfNull(src);
                ArgumentNullException.ThrowIfNull(propName);
                var dot = propName.IndexOf('.');
                if (dot < 0) return src.GetType().GetField(propName, bindingFlags)?.GetValue(src);
                src = GetFieldValue(src, propName[..dot], bindingFlags);
                propName = propName[(dot + 1)..];
            }
        }
    }
}
