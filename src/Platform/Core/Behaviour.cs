using System.Runtime.CompilerServices;

namespace SlapDuel.Platform.Core;

/// <summary>
/// Base of the game's scene behaviours. Callback order: OnWake, OnEnable, OnStart, OnFrame
/// (every frame), OnDisable, OnDestroy. Timed self-calls and wait sequences belong to the
/// behaviour: destroying it ends them, hiding its object ends its wait sequences.
/// </summary>
public abstract class Behaviour : Component
{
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

    // Operations whose fault this behaviour has reported when they were first scheduled.
    private HashSet<string>? _reported;

    private Action<Behaviour> BindOrFail(string operation)
    {
        var call = TimedCalls.Of(GetType(), operation);
        if (call.Fault is { } fault && _reported?.Contains(operation) != true)
        {
            if (call.Missing) World.ReportMissingOperation(this, operation);
            else World.ReportBadCall(fault);
            (_reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(operation);
        }
        return call.Run;
    }
}

/// <summary>
/// Timed self-calls by type and name, each made once per process as a call that takes its
/// behaviour, so that scheduling one makes nothing new.
/// </summary>
internal static class TimedCalls
{
    public sealed record Call(Action<Behaviour> Run, string? Fault, bool Missing);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Call> Calls = new();

    public static Call Of(Type type, string operation) =>
        Calls.TryGetValue((type, operation), out var known) ? known : Calls.GetOrAdd((type, operation), Make(type, operation));

    private static Call Make(Type type, string operation)
    {
        var method = NamedOperations.Resolve(type, operation);
        if (method is null) return new Call(b => b.World.ReportMissingOperation(b, operation), "missing", Missing: true);
        if (!NamedOperations.Fits(method, null, out var problem))
        {
            var line = $"timed self-call \"{operation}\" of {type.Name}: it {problem}";
            return new Call(b => b.World.ReportBadCall(line), line, Missing: false);
        }
        if (method.ReturnType != typeof(void)) return new Call(b => method.Invoke(b, null), null, Missing: false);
        var open = typeof(TimedCalls).GetMethod(nameof(Open), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(method.DeclaringType!);
        return new Call((Action<Behaviour>)open.Invoke(null, [method])!, null, Missing: false);
    }

    private static Action<Behaviour> Open<T>(System.Reflection.MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)(object)b);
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
