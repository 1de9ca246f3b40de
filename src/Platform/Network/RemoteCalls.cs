using System.Collections.Concurrent;
using System.Reflection;
using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Network;

/// <summary>
/// The operations another player may run on this machine: public instance methods that the game's
/// own behaviour types declare and mark <see cref="RemoteCallableAttribute"/>. Nothing unmarked,
/// nothing of the engine's base classes (destroying, enabling, timed calls), no private or static
/// method, no property accessor, and no override of a base class's method ever answers a remote
/// call. Each type's table is built once, on first use.
/// </summary>
public static class RemoteCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
    private static readonly Assembly Engine = typeof(Behaviour).Assembly;
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> Tables = new();

    /// <summary>The remote-callable methods of that exact name on the type, most derived first; empty when there is none.</summary>
    public static IReadOnlyList<MethodInfo> Resolve(Type type, string name) =>
        TableOf(type).TryGetValue(name, out var methods) ? methods : [];

    public static bool Has(Type type, string name) => TableOf(type).ContainsKey(name);

    private static Dictionary<string, MethodInfo[]> TableOf(Type type) => Tables.GetOrAdd(type, static t =>
    {
        var found = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        if (!typeof(Behaviour).IsAssignableFrom(t)) return [];
        for (var current = t; current is not null && current.Assembly != Engine && current != typeof(object); current = current.BaseType)
        {
            foreach (var method in current.GetMethods(Flags))
            {
                if (method.IsSpecialName || method.IsGenericMethodDefinition) continue;
                if (!method.IsDefined(typeof(RemoteCallableAttribute), inherit: false)) continue;
                // an override answers for the base class's method, which is not the game's to offer
                if (method.GetBaseDefinition().DeclaringType != current) continue;
                if (!found.TryGetValue(method.Name, out var list)) found[method.Name] = list = [];
                // a method a derived type hides is not offered twice
                if (list.Any(m => SameParameters(m, method))) continue;
                list.Add(method);
            }
        }
        return found.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    });

    private static bool SameParameters(MethodInfo a, MethodInfo b) =>
        a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));

    /// <summary>
    /// What would run for a remote call of <paramref name="operation"/> with these arguments on the
    /// object: for each behaviour that offers the name, the overload the arguments fit. Null with a
    /// reason when no behaviour offers it, or when it is offered but the arguments fit no overload.
    /// </summary>
    public static List<(Behaviour Target, MethodInfo Method)>? Plan(SceneObject obj, string operation, object?[]? args, out string? problem)
    {
        problem = null;
        List<(Behaviour, MethodInfo)>? plan = null;
        string? misfit = null;
        foreach (var c in obj.Components)
        {
            if (c is not Behaviour b || c.Removed) continue;
            var methods = Resolve(b.GetType(), operation);
            if (methods.Count == 0) continue;
            MethodInfo? chosen = null;
            foreach (var m in methods)
            {
                if (NamedOperations.Fits(m, args, out var why))
                {
                    chosen = m;
                    break;
                }
                misfit ??= $"{b.GetType().Name}.{operation} {why}";
            }
            if (chosen is null) continue;
            (plan ??= []).Add((b, chosen));
        }
        if (plan is not null) return plan;
        problem = misfit ?? $"no behaviour of {obj.Name} marks it remote-callable";
        return null;
    }
}
