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

/// <summary>A running wait sequence, owned by one behaviour and ended with it.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator<Wait> routine, string name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public string Name { get; }
    public bool Done { get; internal set; }
    internal Behaviour Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal Wait Current { get; set; }
    internal double YieldedAt { get; set; }
    internal double YieldedAtReal { get; set; }
    internal long YieldedFrame { get; set; }

    public void Stop() => Done = true;
}
