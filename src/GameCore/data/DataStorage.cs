using System.Reflection;
using Engine;

namespace Game.Core.Data;

/// <summary>Every loaded data sheet, under its record type's short name. Main thread only.</summary>
public static class DataStorage
{
    /// <summary>Name of the static method of a data processor.</summary>
    public const string ProcessorMethdName = "OnPostprocessStore";

    // The registry lives for one run of the program; a new player is a new run, with sheets read afresh.
    [RunState]
    static readonly Dictionary<string, object> m_AllSheets = new(StringComparer.Ordinal);

    static DataStorage() => RunState.Register(nameof(DataStorage), m_AllSheets.Clear);

    /// <summary>
    /// Finds every data processor, loads the sheet of its record type (blocking), hands it to the processor and
    /// registers it, replacing a sheet registered before for that type.
    /// </summary>
    public static void Init()
    {
        foreach (var type in Utility.ReflectionRelate.GetImplementationsOf(typeof(DataProcessor)))
        {
            var method = type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.Name == ProcessorMethdName);
            if (method is null) continue;
            var parameters = method.GetParameters();
            if (parameters.Length == 0) continue;
            var parameterType = parameters[0].ParameterType;
            if (parameterType.IsAssignableFrom(typeof(DataSheet<Data>))) continue;
            if (SheetTypeFor(parameterType) is not { } sheetType || parameters.Length != 1)
            {
                EngineLog.Error($"{type.FullName}.{ProcessorMethdName} must take exactly one DataSheet<T> of a record type T; the processor is skipped.");
                continue;
            }
            var sheet = Activator.CreateInstance(sheetType)!;
            ((IDataSheet)sheet).Load();
            method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, new[] { sheet }, null);
            m_AllSheets[sheetType.GetGenericArguments()[0].Name] = sheet;
        }
    }

    static Type? SheetTypeFor(Type parameterType)
    {
        if (!parameterType.IsGenericType) return null;
        var record = parameterType.GetGenericArguments()[0];
        if (record.IsGenericParameter || !typeof(Data).IsAssignableFrom(record)) return null;
        var sheetType = typeof(DataSheet<>).MakeGenericType(record);
        return parameterType.IsAssignableFrom(sheetType) ? sheetType : null;
    }

    /// <summary>The registered sheet of <typeparamref name="T"/>, loaded (blocking) when there is none; null when the name belongs to another record type.</summary>
    public static DataSheet<T>? GetSheet<T>() where T : Data
        => m_AllSheets.TryGetValue(typeof(T).Name, out var sheet) ? sheet as DataSheet<T> : LoadSheet<T>();

    /// <summary>The registered sheet of <typeparamref name="T"/>, or a new one loaded blocking and then registered (also when its asset was missing).</summary>
    public static DataSheet<T>? LoadSheet<T>() where T : Data
    {
        if (m_AllSheets.TryGetValue(typeof(T).Name, out var registered)) return registered as DataSheet<T>;
        var sheet = new DataSheet<T>();
        sheet.Load();
        m_AllSheets[typeof(T).Name] = sheet;
        return sheet;
    }

    /// <summary>The registered sheet of <typeparamref name="T"/>, or a new one registered at once and filled in the background (see <see cref="DataSheet{T}.WhenLoaded"/>).</summary>
    public static DataSheet<T>? LoadSheetThread<T>() where T : Data
    {
        if (m_AllSheets.TryGetValue(typeof(T).Name, out var registered)) return registered as DataSheet<T>;
        var sheet = new DataSheet<T>();
        m_AllSheets[typeof(T).Name] = sheet;
        sheet.LoadThread();
        return sheet;
    }
}
