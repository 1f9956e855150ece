namespace Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>
/// The engine log. Every diagnostic of the engine and the game goes through here, so a run can be
/// judged by the error lines it wrote (a flow listener counts them) and tests can read exactly what was written.
/// Two kinds of listener: process-wide sinks (<see cref="AddSink"/>, for a program that wants every line),
/// which hear lines at <see cref="MinimumLevel"/> and above; and flow listeners (<see cref="Listen"/>,
/// <see cref="LogCapture"/>), which hear only the lines written in the logical flow that made them (a
/// test, the frames it steps, the work it starts), at their own level, so runtimes running side by side
/// in one process never hear each other. Listeners are called on the thread that logs (the main thread,
/// except for a few background completions that post their lines through <see cref="Error"/> as well).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = [];

    // The flow listeners of the calling flow, newest first; each node is immutable once made.
    private static readonly AsyncLocal<FlowNode?> Flow = new();

    /// <summary>Lines below this level are dropped before reaching the process-wide sinks (flow listeners have their own level).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether a line at <paramref name="level"/> would reach any listener of the calling flow (to skip building a costly debug text).</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel || (Flow.Value is { } f && level >= f.Lowest);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, context + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        if (level >= MinimumLevel)
        {
            lock (Gate)
            {
                for (int i = 0; i < Sinks.Count; i++) Sinks[i](level, message);
            }
        }
        for (var f = Flow.Value; f != null && level >= f.Lowest; f = f.Next)
        {
            var listener = f.Listener;
            if (level >= listener.Minimum && !listener.Closed) listener.Sink(level, message);
        }
    }

    /// <summary>
    /// Calls <paramref name="sink"/> with every line at <paramref name="minimum"/> or above written in the
    /// calling flow from now until the answer is disposed (dispose it in the same flow).
    /// </summary>
    public static IDisposable Listen(Action<LogLevel, string> sink, LogLevel minimum = LogLevel.Info)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var listener = new FlowListener(sink, minimum);
        Flow.Value = new FlowNode(listener, Flow.Value);
        return listener;
    }

    private sealed class FlowListener(Action<LogLevel, string> sink, LogLevel minimum) : IDisposable
    {
        public readonly Action<LogLevel, string> Sink = sink;
        public readonly LogLevel Minimum = minimum;
        // Set by Dispose: a flow that still holds the listener (work started before) stops calling it.
        public volatile bool Closed;

        public void Dispose()
        {
            if (Closed) return;
            Closed = true;
            Flow.Value = Without(Flow.Value, this);
        }

        private static FlowNode? Without(FlowNode? list, FlowListener gone)
        {
            if (list == null) return null;
            if (list.Listener == gone) return list.Next;
            var rest = Without(list.Next, gone);
            return rest == list.Next ? list : new FlowNode(list.Listener, rest);
        }
    }

    // One link of a flow's listener list; the list is never changed in place, only replaced.
    private sealed class FlowNode(FlowListener listener, FlowNode? next)
    {
        public readonly FlowListener Listener = listener;
        public readonly FlowNode? Next = next;
        // The lowest level of this link and every one after it: a line below it reaches none of them.
        public readonly LogLevel Lowest = next != null && next.Lowest < listener.Minimum ? next.Lowest : listener.Minimum;
    }

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    /// <summary>A sink that writes "[Level] message" lines to standard error.</summary>
    public static void ConsoleSink(LogLevel level, string message) =>
        Console.Error.WriteLine(level switch
        {
            LogLevel.Error => "[Error] ",
            LogLevel.Warning => "[Warning] ",
            LogLevel.Debug => "[Debug] ",
            _ => "[Info] ",
        } + message);
}

/// <summary>
/// Collects in memory the log lines written in the calling flow (<see cref="Log.Listen"/>) at
/// <c>minimum</c> and above; tests use it to read what their own runtime wrote.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly IDisposable _listening;

    public LogCapture(LogLevel minimum = LogLevel.Info)
    {
        _listening = Log.Listen((level, message) => { lock (_lines) _lines.Add((level, message)); }, minimum);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public int Errors => Lines.Count(l => l.Level == LogLevel.Error);

    public void Dispose() => _listening.Dispose();
}
