namespace Korvane.Engine.Native;

/// <summary>
/// The record of what crossed the native bridge, one line per event, in order: "call" lines for native
/// calls, "answer" lines for delivered answer messages, and whatever other kinds the client adds (its
/// calls into the scripts). Off until <see cref="Enabled"/> is set; secrets in JSON texts are masked.
/// Lines are kept up to <see cref="Capacity"/>; older lines are dropped first.
/// </summary>
public sealed class NativeTranscript
{
    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();

    /// <summary>Whether lines are recorded.</summary>
    public bool Enabled { get; set; }

    /// <summary>The most lines kept.</summary>
    public int Capacity { get; set; } = 10_000;

    /// <summary>Called with every recorded line (for example to append it to a file).</summary>
    public event Action<string>? LineRecorded;

    /// <summary>Records a native call: "call Class.method(args)".</summary>
    public void RecordCall(string target, string methodName, IReadOnlyList<object?> args)
    {
        if (Enabled) Add("call " + target + "." + methodName + "(" + NativeValues.FormatList(args) + ")");
    }

    /// <summary>Records a delivered answer: "answer Object.method(text)".</summary>
    public void RecordAnswer(string objectName, string methodName, string text)
    {
        if (Enabled) Add("answer " + objectName + "." + methodName + "(" + NativeValues.Format(text) + ")");
    }

    /// <summary>Records a line of another kind: kind + " " + text.</summary>
    public void Record(string kind, string text)
    {
        if (Enabled) Add(kind + " " + text);
    }

    /// <summary>A copy of the lines recorded so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    private void Add(string line)
    {
        lock (_gate)
        {
            _lines.Enqueue(line);
            while (_lines.Count > Math.Max(1, Capacity)) _lines.Dequeue();
        }
        LineRecorded?.Invoke(line);
    }
}
