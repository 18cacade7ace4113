namespace Engine.Platform.Android;

/// <summary>A Java class, for its static fields and methods.</summary>
public sealed class JavaClass : JavaObject
{
    /// <summary>Looks the class up on the bridge.</summary>
    /// <exception cref="JavaException">No such class.</exception>
    public JavaClass(string className) : this(AndroidStandIn.FindClass(className)) { }

    JavaClass(JavaObject statics) : base(statics.ClassName, statics.Methods, statics.Fields) { }

    public T GetStatic<T>(string fieldName) => Get<T>(fieldName);
    public T CallStatic<T>(string methodName, params object?[] args) => Call<T>(methodName, args);
    public void CallStatic(string methodName, params object?[] args) => Call(methodName, args);
}
