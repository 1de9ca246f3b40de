using System.Collections.Concurrent;
using System.Reflection;

namespace SlapDuel.Platform.Core;

/// <summary>
/// Resolves operations called by their exact name (timed self-calls, clip events, remote calls,
/// buttons). Each type's table is built once, on first use.
/// </summary>
public static class NamedOperations
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo>> Tables = new();

    /// <summary>The method of that exact name on the type or its bases, or null.</summary>
    public static MethodInfo? Resolve(Type type, string name) =>
        TableOf(type).TryGetValue(name, out var method) ? method : null;

    public static bool Has(Type type, string name) => Resolve(type, name) is not null;

    private static Dictionary<string, MethodInfo> TableOf(Type type) => Tables.GetOrAdd(type, static t =>
    {
        var table = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var method in current.GetMethods(Flags))
            {
                if (method.IsSpecialName || method.IsGenericMethodDefinition) continue;
                // The most derived declaration wins; among overloads of one name, the parameterless one.
                if (!table.TryGetValue(method.Name, out var existing) ||
                    (existing.DeclaringType == current && method.GetParameters().Length == 0))
                {
                    table[method.Name] = method;
                }
            }
        }
        return table;
    });

    /// <summary>A bound parameterless call, or null when the name does not resolve to one.</summary>
    public static Action? Bind(object target, string name)
    {
        var method = Resolve(target.GetType(), name);
        if (method is null || method.GetParameters().Length != 0) return null;
        if (method.ReturnType == typeof(void)) return method.CreateDelegate<Action>(target);
        return () => method.Invoke(target, null);
    }

    /// <summary>Calls the method with the given arguments, converting integers where the parameter asks.</summary>
    public static bool Invoke(object target, string name, object?[]? args)
    {
        var method = Resolve(target.GetType(), name);
        if (method is null) return false;
        var parameters = method.GetParameters();
        var given = args ?? [];
        if (parameters.Length != given.Length) return false;
        var call = new object?[given.Length];
        for (var i = 0; i < given.Length; i++)
        {
            var wanted = parameters[i].ParameterType;
            var value = given[i];
            if (value is not null && !wanted.IsInstanceOfType(value))
            {
                try
                {
                    value = Convert.ChangeType(value, wanted, System.Globalization.CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
                {
                    return false;
                }
            }
            call[i] = value;
        }
        method.Invoke(target, call);
        return true;
    }
}
