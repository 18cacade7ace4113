/*
 * Tests a condition and, when it fails, pushes one error item to the logging singleton and lets
 * the caller carry on. The public methods share one shape: test, return at once on success,
 * otherwise take a pooled item holding a default text or the caller's message and push it in
 * black. The generic null checks go through IsNullValue, which asks NullTest whether the type
 * argument is an engine type. Unlike EL, nothing here is conditional on a compile constant, so the
 * checks also run outside editor builds.
 */
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Assertions that never stop the caller: a failed check queues one error line tagged "断言" in black,
/// with the caller's call stack, and returns.
/// </summary>
public static class AS
{
    /// <summary>
    /// A public constant is copied into the assemblies that use it, so a changed tag reaches them
    /// only when they are recompiled.
    /// </summary>
    public const string ASLogTag = "断言";

    /// <summary>
    /// The four default texts say, in order, that the object should be null, that it should not be
    /// null, that the value should be true and that it should be false. The overloads without a
    /// message use them.
    /// </summary>
    const string k_NeedNull = "断言失败,对象需要为空";
    const string k_NeedNotNull = "断言失败,对象需要不为空";
    const string k_NeedTrue = "断言失败,期望值为真";
    const string k_NeedFalse = "断言失败,期望值为假";
    static readonly Color s_Black = new(0f, 0f, 0f, 1f);

    // The null test follows the type argument: engine objects count as null once destroyed.
    static class NullTest<T> where T : class
    {
        /// <summary>
        /// Worked out once for each T. For T = object or an interface it is false, so a destroyed
        /// engine object passed as such a type is judged by its reference alone and counts as not
        /// null.
        /// </summary>
        public static readonly bool IsEngineType = typeof(EngineObject).IsAssignableFrom(typeof(T));
    }

    /// <summary>
    /// Unsafe.As checks nothing at run time; the cast holds only because IsEngineType has already
    /// shown that T is EngineObject or derives from it.
    /// </summary>
    static bool IsNullValue<T>(T? value) where T : class
        => NullTest<T>.IsEngineType ? Unsafe.As<EngineObject>(value).IsAbsent() : value is null;

    // Each failing path pushes directly, so that the skipped frames are exactly the push and the assertion.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsNull<T>(T? value) where T : class
    {
        if (IsNullValue(value)) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(k_NeedNull), s_Black, VantuLogLevel.Error, true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsNull<T>(T? value, string? message) where T : class
    {
        if (IsNullValue(value)) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(message), s_Black, VantuLogLevel.Error, true);
    }

    /// <summary>
    /// Overload resolution picks this form for a value typed exactly EngineObject and for a bare
    /// null literal, from which no T can be inferred. A value of a derived type binds to the
    /// generic form instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsNull(EngineObject? value, string? message)
    {
        if (value.IsAbsent()) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(message), s_Black, VantuLogLevel.Error, true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsNotNull<T>(T? value) where T : class
    {
        if (!IsNullValue(value)) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(k_NeedNotNull), s_Black, VantuLogLevel.Error, true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsNotNull<T>(T? value, string? message) where T : class
    {
        if (!IsNullValue(value)) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(message), s_Black, VantuLogLevel.Error, true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsNotNull(EngineObject? value, string? message)
    {
        if (value.IsAlive()) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(message), s_Black, VantuLogLevel.Error, true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsTrue(bool value)
    {
        if (value) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(k_NeedTrue), s_Black, VantuLogLevel.Error, true);
    }

    /// <summary>
    /// The caller builds the message before the test runs, so an interpolated text costs its
    /// allocation even when the check passes.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsTrue(bool value, string? message)
    {
        if (value) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(message), s_Black, VantuLogLevel.Error, true);
    }

    /// <summary>
    /// Runs func once, on the calling thread. A null func throws, and an exception from func
    /// reaches the caller; neither becomes a log line.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsTrue(Func<bool> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (func()) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(k_NeedTrue), s_Black, VantuLogLevel.Error, true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsTrue(Func<bool> func, string? message)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (func()) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(message), s_Black, VantuLogLevel.Error, true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsFalse(bool value)
    {
        if (!value) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(k_NeedFalse), s_Black, VantuLogLevel.Error, true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsFalse(bool value, string? message)
    {
        if (!value) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(message), s_Black, VantuLogLevel.Error, true);
    }

    /// <summary>
    /// The delegate form of the false check: a lambda has to be passed here, since the IsFalse
    /// overloads take only a bool.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsFlase(Func<bool> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (!func()) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(k_NeedFalse), s_Black, VantuLogLevel.Error, true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void IsFlase(Func<bool> func, string? message)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (!func()) return;
        VantuLogging.Instance.PushLoggingMessageT(ASLogTag, VantuLogging.LogItemPool.GetLogItemFromCache(message), s_Black, VantuLogLevel.Error, true);
    }
}
