using System.Runtime.CompilerServices;

namespace SlapDuel.Platform.Core;

/// <summary>
/// Base of the game's scene behaviours. Callback order: OnWake, OnEnable, OnStart, OnFrame
/// (every frame), OnDisable, OnDestroy. Timed self-calls and wait sequences belong to the
/// behaviour: destroying it ends them, hiding its object ends its wait sequences.
/// </summary>
public abstract class Behaviour : Component
{
    private Dictionary<string, Action>? _bound;
    private readonly bool _wantsFrame;

    protected Behaviour() => _wantsFrame = FrameOverrides.Overrides(GetType());

    internal override bool WantsFrame => _wantsFrame;

    /// <summary>Calls this behaviour's operation of that exact name once, after the delay.</summary>
    public void CallLater(string operation, float delaySeconds) =>
        World.Timers.Schedule(this, operation, BindOrFail(operation), delaySeconds, 0f);

    /// <summary>Calls the operation after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string operation, float firstDelay, float interval) =>
        World.Timers.Schedule(this, operation, BindOrFail(operation), firstDelay, interval);

    /// <summary>Cancels every pending call of that name on this behaviour.</summary>
    public void CancelCall(string operation) => World.Timers.Cancel(this, operation);

    public void CancelCalls() => World.Timers.Cancel(this, null);

    public bool IsCallPending(string operation) => World.Timers.IsPending(this, operation);

    public int PendingCallCount(string operation) => World.Timers.Count(this, operation);

    /// <summary>Starts a wait sequence; its first step runs now, up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine, [CallerArgumentExpression(nameof(routine))] string name = "") =>
        World.Sequences.Start(this, routine, name);

    public void StopSequences() => World.Sequences.StopAll(this);

    internal override void OnGoneDormant() => World.Sequences.StopAll(this);

    private Action BindOrFail(string operation)
    {
        _bound ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (_bound.TryGetValue(operation, out var action)) return action;
        var method = NamedOperations.Resolve(GetType(), operation);
        if (method is null)
        {
            World.ReportMissingOperation(this, operation);
            action = () => World.ReportMissingOperation(this, operation);
        }
        else if (!NamedOperations.Fits(method, null, out var problem))
        {
            var line = $"timed self-call \"{operation}\" of {GetType().Name}: it {problem}";
            World.ReportBadCall(line);
            action = () => World.ReportBadCall(line);
        }
        else
        {
            action = NamedOperations.Bind(this, operation)!;
        }
        _bound[operation] = action;
        return action;
    }
}

internal static class FrameOverrides
{
    private static readonly Dictionary<Type, bool> Cache = [];

    public static bool Overrides(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var known)) return known;
            var method = type.GetMethod("OnFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            var result = method is not null && method.DeclaringType != typeof(Component);
            Cache[type] = result;
            return result;
        }
    }
}
