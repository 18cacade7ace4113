/*
 * Offers logging shortcuts at three levels, Info, Warn and Error, each with a T variant that puts
 * a tag first. Every method does the same work in one expression: it reads the logging singleton,
 * takes a pooled item filled with the text and up to three arguments, and pushes it with the
 * colour and level that its signature implies. The methods differ only in which push and pool
 * overloads they reach. Each one pushes directly and is kept from being inlined, as in AS, where
 * the count of skipped stack frames relies on it; routing one overload through another or through
 * a shared helper would add a frame.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// The editor-only twin of <see cref="DL"/>. Its calls, argument expressions included, are compiled only
/// into code built with the constant <c>GAMECORE_EDITOR</c> (see <see cref="EditorBuild"/>); elsewhere they
/// produce no code at all.
/// </summary>
public static class EL
{
    /// <summary>
    /// Passed by the Warn and Error forms that take text alone, tagged or not. The Info forms, and
    /// the forms with arguments but no colour, call a push that receives no colour, so changing
    /// this field does not affect them.
    /// </summary>
    static readonly Color s_Black = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// The singleton is read before the item is taken from the pool, because C# evaluates the
    /// receiver before the arguments. If reading it throws, no item has left the pool.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Info(string? str1)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1), true);

    /// <summary>
    /// A second argument of type Color binds here and not to the object overload, since the exact
    /// type is the better match. To log a colour as a value, cast it to object.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Info(string? str1, Color theColor)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1), theColor, true);

    /// <summary>
    /// Only the first Color after the text sets the line's colour. In Info("x", red, blue), red
    /// becomes theColor and blue is passed on as arg1.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Info(string? str1, Color theColor, object? arg1)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), theColor, true);

    /// <summary>
    /// Numbers and other value types are boxed to become object arguments. That cost falls on the
    /// call site, so it exists only where the call itself is compiled.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Info(string? str1, Color theColor, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), theColor, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Info(string? str1, Color theColor, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), theColor, true);

    /// <summary>
    /// Takes a second argument of a type other than Color, strings included. There is no params
    /// form: an object array passed here is one argument, not a list of them. An argument with a
    /// side effect, as in Info("n", i++), leaves i unchanged in code built without the constant.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Info(string? str1, object? arg1)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), true);

    /// <summary>
    /// The number of arguments picks the pool overload, not their values: Info("x", null, 5) still
    /// takes the two-argument path, with null as arg1.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Info(string? str1, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), true);

    /// <summary>
    /// Three arguments are the limit. A call with four values after the text, the first of them not
    /// a Color, matches no overload and does not compile; join some of them into the text first.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Info(string? str1, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), true);

    /// <summary>
    /// The T in the name is what keeps a tag apart from an argument. InfoT("Net", "up") has the tag
    /// "Net" and the text "up", while Info("Net", "up") compiles too but makes "Net" the text and
    /// "up" its argument.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void InfoT(string? tag, string? str1)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1), true);

    /// <summary>
    /// The colour comes third here, after tag and text. A Color in second place would not compile,
    /// because that parameter is a string.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void InfoT(string? tag, string? str1, Color theColor)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1), theColor, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void InfoT(string? tag, string? str1, Color theColor, object? arg1)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), theColor, true);

    /// <summary>
    /// Tag and colour go to the push, while text and arguments go into the pooled item, so the item
    /// is filled the same way as in the untagged form.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void InfoT(string? tag, string? str1, Color theColor, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), theColor, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void InfoT(string? tag, string? str1, Color theColor, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), theColor, true);

    /// <summary>
    /// With three strings the order decides their roles: InfoT("Net", "state", "up") gives the tag
    /// "Net", the text "state" and arg1 "up".
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void InfoT(string? tag, string? str1, object? arg1)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void InfoT(string? tag, string? str1, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void InfoT(string? tag, string? str1, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), true);

    /// <summary>
    /// Passes black explicitly, whereas Info with text alone passes no colour at all. A warning of
    /// plain text and one with arguments therefore reach different push overloads.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Warn(string? str1)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1), s_Black, VantuLogLevel.Warning, true);

    /// <summary>
    /// Replaces the black of the text-only form; the level stays Warning whatever colour is given,
    /// so colour cannot be used to raise or lower severity.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Warn(string? str1, Color theColor)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1), theColor, VantuLogLevel.Warning, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Warn(string? str1, Color theColor, object? arg1)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), theColor, VantuLogLevel.Warning, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Warn(string? str1, Color theColor, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), theColor, VantuLogLevel.Warning, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Warn(string? str1, Color theColor, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), theColor, VantuLogLevel.Warning, true);

    /// <summary>
    /// No colour is passed, so the push overload settles it. Giving s_Black here to match the
    /// text-only form would change which overload is called.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Warn(string? str1, object? arg1)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), VantuLogLevel.Warning, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Warn(string? str1, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), VantuLogLevel.Warning, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Warn(string? str1, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), VantuLogLevel.Warning, true);

    /// <summary>
    /// As with InfoT, leaving out the T still compiles: Warn("Net", "slow") would log "Net" as the
    /// text, with "slow" as its argument and no tag.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void WarnT(string? tag, string? str1)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1), s_Black, VantuLogLevel.Warning, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void WarnT(string? tag, string? str1, Color theColor)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1), theColor, VantuLogLevel.Warning, true);

    /// <summary>
    /// A Color in third place is taken as the line's colour, as in the untagged forms; WarnT("Net",
    /// "x", red, 5) has the colour red and the one argument 5.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void WarnT(string? tag, string? str1, Color theColor, object? arg1)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), theColor, VantuLogLevel.Warning, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void WarnT(string? tag, string? str1, Color theColor, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), theColor, VantuLogLevel.Warning, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void WarnT(string? tag, string? str1, Color theColor, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), theColor, VantuLogLevel.Warning, true);

    /// <summary>
    /// A third argument that is not a Color lands here and becomes arg1, and the line is then
    /// pushed without a colour.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void WarnT(string? tag, string? str1, object? arg1)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), VantuLogLevel.Warning, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void WarnT(string? tag, string? str1, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), VantuLogLevel.Warning, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void WarnT(string? tag, string? str1, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), VantuLogLevel.Warning, true);

    /// <summary>
    /// Logs at Error level and returns nothing, so stopping or recovering is up to the caller.
    /// Since the call vanishes from code built without the constant, it must not be the only sign
    /// of a failure that matters there; AS reports in those builds too.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Error(string? str1)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1), s_Black, VantuLogLevel.Error, true);

    /// <summary>
    /// Binds when the second argument is a Color, even in a call that meant to report that colour
    /// as the faulty value.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Error(string? str1, Color theColor)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1), theColor, VantuLogLevel.Error, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Error(string? str1, Color theColor, object? arg1)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), theColor, VantuLogLevel.Error, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Error(string? str1, Color theColor, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), theColor, VantuLogLevel.Error, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Error(string? str1, Color theColor, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), theColor, VantuLogLevel.Error, true);

    /// <summary>
    /// Passing a caught exception as arg1 hands over the object itself, not its text, so the item
    /// receives the exception as an ordinary argument.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Error(string? str1, object? arg1)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), VantuLogLevel.Error, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Error(string? str1, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), VantuLogLevel.Error, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void Error(string? str1, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessage(VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), VantuLogLevel.Error, true);

    /// <summary>
    /// Makes the same push as a failed check in AS: tag, item, black, Error and a final true. A
    /// caller that passes AS.ASLogTag here gets a line with the same tag, colour and level as an
    /// assertion's.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void ErrorT(string? tag, string? str1)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1), s_Black, VantuLogLevel.Error, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void ErrorT(string? tag, string? str1, Color theColor)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1), theColor, VantuLogLevel.Error, true);

    /// <summary>
    /// Keeps theColor ahead of the arguments like the other coloured forms, so adding an argument
    /// to an existing coloured call never shifts the colour's position.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void ErrorT(string? tag, string? str1, Color theColor, object? arg1)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), theColor, VantuLogLevel.Error, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void ErrorT(string? tag, string? str1, Color theColor, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), theColor, VantuLogLevel.Error, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void ErrorT(string? tag, string? str1, Color theColor, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), theColor, VantuLogLevel.Error, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void ErrorT(string? tag, string? str1, object? arg1)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1), VantuLogLevel.Error, true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void ErrorT(string? tag, string? str1, object? arg1, object? arg2)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2), VantuLogLevel.Error, true);

    /// <summary>
    /// Tag, text and three arguments without a colour. If the first of the three is typed Color,
    /// the call binds to the coloured two-argument form instead, and that value no longer appears
    /// among the arguments.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [Conditional(EditorBuild.Symbol)]
    public static void ErrorT(string? tag, string? str1, object? arg1, object? arg2, object? arg3)
        => VantuLogging.Instance.PushLoggingMessageT(tag, VantuLogging.LogItemPool.GetLogItemFromCache(str1, arg1, arg2, arg3), VantuLogLevel.Error, true);
}
