using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Engine.Log;

/// <summary>
/// The engine's log. Every line goes at once to standard output and to the log file; subscribers of
/// <see cref="MessageReceived"/> get it on the main thread (lines written on other threads wait for the
/// next frame's dispatch).
/// </summary>
public static class EngineLog
{
    static readonly object s_WriteLock = new();
    [RunState]
    static readonly ConcurrentQueue<LogMessage> s_Pending = new();
    [ProcessWide("the log file the host opened")]
    static StreamWriter? s_File;
    [ProcessWide("the log file the host opened")]
    static string? s_FilePath;
    [ProcessWide("a fact or setting the host gives, kept across runs")]
    static volatile bool s_WriteToConsole = true;
    [ProcessWide("a fact or setting the host gives, kept across runs")]
    static volatile bool s_ConsoleShowsAllStacks;

    /// <summary>
    /// Where a line's text goes on to its call stack, in the lines that carry one in their text (the framework's
    /// log lines). Standard output cuts info lines there unless <see cref="ConsoleShowsAllStacks"/>.
    /// </summary>
    public const string StackSection = "\n堆栈信息:\n";

    /// <summary>Subscribers, called on the main thread for every line.</summary>
    [field: RunState]
    public static event LogCallback? MessageReceived;

    /// <summary>Called for every line on the thread that wrote it, before the main-thread dispatch.</summary>
    [field: RunState]
    public static event LogCallback? MessageReceivedThreaded;

    /// <summary>Called with each exception written by <see cref="Exception"/>, on the writer's thread, after its line.</summary>
    [field: RunState]
    internal static event Action<System.Exception>? ExceptionWritten;

    // Writers of other rooms that hold lines back (the framework's log thread): flushed before an exception's line and at the end.
    [ProcessWide("flushers registered once by the log rooms above the engine")]
    static Action[] s_Flushers = [];

    [ThreadStatic]
    [ProcessWide("a per-thread guard against flushing from within a flush")]
    static bool t_Flushing;

    /// <summary>
    /// Registers a writer that holds lines back (a log thread of its own) to be flushed, so that its lines reach the
    /// terminal and the file before an exception's line and before the program ends.
    /// </summary>
    public static void AddFlusher(Action flush)
    {
        ArgumentNullException.ThrowIfNull(flush);
        lock (s_WriteLock) s_Flushers = [.. s_Flushers, flush];
    }

    /// <summary>Writes every line that a registered writer still holds back; the host calls it before the program ends.</summary>
    public static void FlushAll()
    {
        if (t_Flushing) return;
        t_Flushing = true;
        try
        {
            foreach (var flush in Volatile.Read(ref s_Flushers))
            {
                try { flush(); }
                catch (System.Exception e) { Console.Error.WriteLine("[Exception] a log flush failed: " + e); }
            }
        }
        finally { t_Flushing = false; }
    }

    /// <summary>Whether lines are echoed to standard output (on by default).</summary>
    public static bool WriteToConsole { get => s_WriteToConsole; set => s_WriteToConsole = value; }

    /// <summary>Makes the terminal's writers, which the first line would otherwise make (see <see cref="Hosting.WarmUp"/>).</summary>
    internal static void WarmUp()
    {
        if (!s_WriteToConsole) return;
        _ = Console.Out;
        _ = Console.Error;
    }

    /// <summary>
    /// Whether standard output shows the call stacks of info lines too; by default only warnings and errors show
    /// theirs there, so that the terminal is not mostly stack frames. The log file and the subscribers always get everything.
    /// </summary>
    public static bool ConsoleShowsAllStacks { get => s_ConsoleShowsAllStacks; set => s_ConsoleShowsAllStacks = value; }

    /// <summary>Which kinds of line carry a captured stack trace. Capturing costs time; info lines skip it by default.</summary>
    [field: ProcessWide("a fact or setting the host gives, kept across runs")]
    public static bool[] CaptureStackTrace { get; } = [true, true, false, false, true];

    /// <summary>The log file, or null before <see cref="OpenFile"/>.</summary>
    public static string? FilePath => s_FilePath;

    /// <summary>Opens (replacing any earlier one) the file that every line is appended to.</summary>
    public static void OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (s_WriteLock)
        {
            s_File?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            s_File = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            s_FilePath = path;
        }
    }

    /// <summary>Closes the log file.</summary>
    public static void CloseFile()
    {
        lock (s_WriteLock)
        {
            s_File?.Dispose();
            s_File = null;
            s_FilePath = null;
        }
    }

    public static void Info(object? message, EngineObject? context = null) => Write(LogType.Log, message, context);
    public static void Warning(object? message, EngineObject? context = null) => Write(LogType.Warning, message, context);
    public static void Error(object? message, EngineObject? context = null) => Write(LogType.Error, message, context);

    public static void Exception(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // The lines the game wrote before the fault come before it.
        FlushAll();
        var text = exception.GetType().FullName + ": " + exception.Message;
        Emit(LogType.Exception, text, exception.StackTrace ?? string.Empty, context);
        ExceptionWritten?.Invoke(exception);
    }

    /// <summary>Writes an assert line when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null, EngineObject? context = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", context);
    }

    /// <summary>Writes one line of the given kind.</summary>
    public static void Write(LogType type, object? message, EngineObject? context = null)
    {
        var text = message?.ToString() ?? "Null";
        var trace = CaptureStackTrace[(int)type] ? new StackTrace(2, true).ToString() : string.Empty;
        Emit(type, text, trace, context);
    }

    /// <summary>Writes one line with a stack trace that the caller already has.</summary>
    public static void Write(LogType type, string message, string stackTrace) => Emit(type, message ?? "Null", stackTrace ?? string.Empty, null);

    static void Emit(LogType type, string text, string trace, EngineObject? context)
    {
        var line = context is null ? text : text + " (" + context.Name + ")";
        lock (s_WriteLock)
        {
            if (s_WriteToConsole)
            {
                var writer = type is LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine(Prefix(type) + ConsoleText(type, line));
                // An unhandled exception is read on the terminal first: its stack belongs there.
                if (type == LogType.Exception && trace.Length > 0) writer.WriteLine(trace.TrimEnd());
            }
            if (s_File is not null)
            {
                s_File.WriteLine(Prefix(type) + line);
                if (trace.Length > 0) s_File.WriteLine(trace.TrimEnd());
            }
        }
        MessageReceivedThreaded?.Invoke(text, trace, type);
        var msg = new LogMessage(text, trace, type);
        if (MainThread.IsMainThread) Deliver(msg);
        else s_Pending.Enqueue(msg);
    }

    /// <summary>The text standard output shows: info lines without their stack section unless all stacks are asked for.</summary>
    internal static string ConsoleText(LogType type, string line)
    {
        if (type != LogType.Log || s_ConsoleShowsAllStacks) return line;
        int at = line.IndexOf(StackSection, StringComparison.Ordinal);
        return at < 0 ? line : line[..at];
    }

    static string Prefix(LogType type) => type switch
    {
        LogType.Log => "[Info] ",
        LogType.Warning => "[Warning] ",
        LogType.Error => "[Error] ",
        LogType.Exception => "[Exception] ",
        _ => "[Assert] ",
    };

    /// <summary>Hands lines written on other threads to the main-thread subscribers. The frame loop calls it.</summary>
    public static void DispatchPending()
    {
        while (s_Pending.TryDequeue(out var msg)) Deliver(msg);
    }

    static void Deliver(in LogMessage msg)
    {
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (LogCallback h in handlers.GetInvocationList())
        {
            // A subscriber that fails must not take the others down, nor log recursively through itself.
            try { h(msg.Condition, msg.StackTrace, msg.Type); }
            catch (Exception e) { Console.Error.WriteLine("[Exception] log subscriber failed: " + e); }
        }
    }

    /// <summary>Drops lines waiting for dispatch and every subscriber; for a fresh player.</summary>
    internal static void ResetSubscribers()
    {
        while (s_Pending.TryDequeue(out _)) { }
        MessageReceived = null;
        MessageReceivedThreaded = null;
        ExceptionWritten = null;
    }
}
