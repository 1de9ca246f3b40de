using System.Collections;

namespace SlapDuel.Platform.Core;

/// <summary>What a wait sequence waits for between two of its steps.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { Frame, Seconds, RealSeconds, Until }

    internal Kind What { get; }
    internal double Duration { get; }
    internal Func<bool>? Condition { get; }

    private Wait(Kind kind, double seconds, Func<bool>? condition)
    {
        What = kind;
        Duration = seconds;
        Condition = condition;
    }

    /// <summary>Resumes on the first frame at or past the given number of seconds, and never in the same frame.</summary>
    public static Wait Seconds(double seconds) => new(Kind.Seconds, seconds, null);

    /// <summary>As <see cref="Seconds"/>, counted on the clock that runs on while the game is paused.</summary>
    public static Wait RealSeconds(double seconds) => new(Kind.RealSeconds, seconds, null);

    /// <summary>Resumes on the next frame.</summary>
    public static Wait NextFrame => new(Kind.Frame, 0, null);

    /// <summary>Resumes on the first later frame on which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);
}

/// <summary>
/// A started wait sequence, as its starter sees it. The sequence's own record is used again for
/// later starts once it has ended, so a handle kept past the end reads as done and stops nothing.
/// </summary>
public readonly struct Sequence
{
    private readonly RunningSequence? _run;
    private readonly int _generation;

    internal Sequence(RunningSequence run)
    {
        _run = run;
        _generation = run.Generation;
    }

    private bool Current => _run is not null && _run.Generation == _generation;

    public string Name => Current ? _run!.Name : "";
    public bool Done => !Current || _run!.Done;

    public void Stop()
    {
        if (Current) _run!.Done = true;
    }
}

/// <summary>One running wait sequence, owned by one behaviour and ended with it; kept for the next start once ended.</summary>
internal sealed class RunningSequence
{
    public Behaviour Owner = null!;
    public IEnumerator<Wait> Routine = null!;
    public string Name = "";
    public bool Done;
    public int Generation;
    public Wait Current;
    public double YieldedAt;
    public double YieldedAtReal;
    public long YieldedFrame;
}

/// <summary>
/// The steps of a wait sequence kept in an object that later starts use again, where an iterator
/// would be made anew at each start. Take one with <see cref="Sequences.Rent{T}"/>, fill its
/// fields and start it; it goes back to its pool when its sequence ends (done, stopped, or its
/// owner destroyed or hidden), and nothing else may keep it after the start.
/// </summary>
public abstract class Routine : IEnumerator<Wait>
{
    protected Routine(string name) => Name = name;

    /// <summary>The sequence's name in log lines and counts, read when it starts.</summary>
    public string Name { get; protected set; }

    public Wait Current { get; protected set; }
    object IEnumerator.Current => Current;

    /// <summary>How many steps have run since it was taken from its pool: 0 before the first.</summary>
    protected int Stage { get; private set; }

    internal Stack<Routine>? Pool { get; set; }
    internal bool Rented { get; set; }
    internal bool Running { get; set; }

    // Up while a step runs: a step that threw leaves it up, and the routine is over, as an iterator would be.
    private bool _broken;

    public bool MoveNext()
    {
        if (_broken) return false;
        _broken = true;
        var more = Next(Stage++);
        _broken = false;
        return more;
    }

    /// <summary>Runs step <paramref name="stage"/> (0 first) up to its wait, which it puts in <see cref="Current"/>; false when the sequence is over.</summary>
    protected abstract bool Next(int stage);

    /// <summary>Lets go of what the last run referred to, so an idle routine keeps nothing alive.</summary>
    protected abstract void Clear();

    internal void Restart()
    {
        Stage = 0;
        _broken = false;
    }

    internal void Recycle()
    {
        Clear();
        Current = default;
        Running = false;
        Rented = false;
        Pool?.Push(this);
    }

    void IEnumerator.Reset() => throw new NotSupportedException();
    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>Waits a number of seconds, then makes one call: a routine for the sequences of that shape.</summary>
public sealed class Delay : Routine
{
    private double _seconds;
    private Action? _then;

    public Delay() : base(nameof(Delay)) { }

    /// <summary>
    /// Names the sequence and sets its wait and its call; keep <paramref name="then"/> in a field
    /// so that starting it makes no new delegate.
    /// </summary>
    public Delay Set(string name, double seconds, Action then)
    {
        Name = name;
        _seconds = seconds;
        _then = then;
        return this;
    }

    protected override bool Next(int stage)
    {
        if (stage == 0)
        {
            Current = Wait.Seconds(_seconds);
            return true;
        }
        if (stage == 1) _then?.Invoke();
        return false;
    }

    protected override void Clear()
    {
        _then = null;
        Name = nameof(Delay);
    }
}
