namespace Engine.Platform.Android;

/// <summary>
/// An object on the Android side of the Java bridge. On the desktop the bridge is a stand-in
/// (<see cref="AndroidStandIn"/>) whose objects answer the calls the game makes.
/// </summary>
public class JavaObject : IDisposable
{
    internal JavaObject(string className, IReadOnlyDictionary<string, Func<object?[], object?>> methods, IReadOnlyDictionary<string, object?> fields)
    {
        ClassName = className; Methods = methods; Fields = fields;
    }

    public string ClassName { get; }
    internal IReadOnlyDictionary<string, Func<object?[], object?>> Methods { get; }
    internal IReadOnlyDictionary<string, object?> Fields { get; }

    /// <summary>Calls an instance method and returns its result.</summary>
    public T Call<T>(string methodName, params object?[] args) => (T)Invoke(methodName, args)!;

    /// <summary>Calls an instance method without a result.</summary>
    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    /// <summary>Reads an instance field.</summary>
    public T Get<T>(string fieldName) => Fields.TryGetValue(fieldName, out var v)
        ? (T)v! : throw new JavaException($"java.lang.NoSuchFieldError: no field {fieldName} in {ClassName}");

    internal object? Invoke(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!Methods.TryGetValue(methodName, out var m))
            throw new JavaException($"java.lang.NoSuchMethodError: no method {methodName} in {ClassName}");
        return m(args);
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
