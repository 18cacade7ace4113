using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Microsoft.Extensions.Logging;
using ZLogger;

namespace GameCore.Bench;

/// <summary>
/// Caller cost of one info line with a format and one argument. The log thread is parked while a run is
/// measured and the queued items go back to the pool between runs, so every call finds a pooled item: the
/// steady state of a game that logs less than the log thread writes. Capture on is set beside the bare stack walk.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Calls)]
public class LoggingBenchmarks
{
    const int Calls = 32_768;
    static readonly object s_Arg = "42";
    ILogger m_ZLogger = null!;
    ILogger m_MelNoOp = null!;
    ILoggerFactory m_ZFactory = null!;
    static readonly Action<ILogger, object, Exception?> s_MelDefined =
        LoggerMessage.Define<object>(LogLevel.Information, new EventId(1), "value {Value}");

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        VantuLogging.GlobalEnableStackTrace = false;
        VantuLogging.Instance.PauseTicks();
        for (int i = 0; i < Calls + 1024; i++) DL.Info("value {0}", s_Arg);
        VantuLogging.Instance.DrainQueueToPool();

        m_ZFactory = LoggerFactory.Create(b => b.ClearProviders().AddZLoggerStream(Stream.Null));
        m_ZLogger = m_ZFactory.CreateLogger("bench");
        m_MelNoOp = LoggerFactory.Create(b => b.ClearProviders().AddProvider(new NoOpProvider())).CreateLogger("bench");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        VantuLogging.Instance.DrainQueueToPool();
        VantuLogging.Instance.ResumeTicks();
        m_ZFactory.Dispose();
    }

    [IterationSetup(Target = nameof(DL_CaptureOff))]
    public void CaptureOff()
    {
        VantuLogging.Instance.DrainQueueToPool();
        VantuLogging.GlobalEnableStackTrace = false;
    }

    [IterationSetup(Target = nameof(DL_CaptureOn))]
    public void CaptureOn()
    {
        VantuLogging.Instance.DrainQueueToPool();
        VantuLogging.GlobalEnableStackTrace = true;
    }

    [Benchmark(Baseline = true)]
    public void DL_CaptureOff() => DL.Info("value {0}", s_Arg);

    [Benchmark]
    public void DL_CaptureOn() => DL.Info("value {0}", s_Arg);

    // The peers of capture on: the stack walk alone, without and with file information.
    [Benchmark]
    public StackTrace StackTrace_NoFileInfo() => new(1, false);

    [Benchmark]
    public StackTrace StackTrace_WithFileInfo() => new(1, true);

    [Benchmark]
    public void ZLogger() => m_ZLogger.ZLogInformation($"value {s_Arg}");

    [Benchmark]
    public void MEL_NoOp() => m_MelNoOp.LogInformation("value {Value}", s_Arg);

    [Benchmark]
    public void MEL_NoOp_LoggerMessage() => s_MelDefined(m_MelNoOp, s_Arg, null);

    sealed class NoOpProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new NoOpLogger();
        public void Dispose() { }
    }

    sealed class NoOpLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) { }
    }
}
