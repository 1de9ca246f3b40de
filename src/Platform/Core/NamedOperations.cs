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
        return method.ReturnType == typeof(void) ? method.CreateDelegate<Action>(target) : Invoker(method, target);
    }

    private static Action Invoker(MethodInfo method, object target) => () => method.Invoke(target, null);

    /// <summary>Calls the method of that name with the arguments; false when there is none or they do not fit it.</summary>
    public static bool Invoke(object target, string name, object?[]? args)
    {
        var method = Resolve(target.GetType(), name);
        return method is not null && Fits(method, args, out _) && Run(target, method, args);
    }

    /// <summary>
    /// Whether the arguments fit the method's parameters: as many, each of the parameter's own type
    /// (null only where the parameter takes it). Nothing is converted, so a text never passes for a
    /// number nor a long for an int. <paramref name="problem"/> says what does not fit.
    /// </summary>
    public static bool Fits(MethodInfo method, object?[]? args, out string? problem)
    {
        problem = null;
        var parameters = method.GetParameters();
        var given = args ?? [];
        if (parameters.Length != given.Length)
        {
            problem = $"takes {Count(parameters.Length)}, was given {given.Length}";
            return false;
        }
        for (var i = 0; i < given.Length; i++)
        {
            var wanted = parameters[i].ParameterType;
            var value = given[i];
            var fits = value is null
                ? !wanted.IsValueType || Nullable.GetUnderlyingType(wanted) is not null
                : wanted.IsInstanceOfType(value);
            if (fits) continue;
            problem = $"argument {i + 1} must be {wanted.Name}, was {value?.GetType().Name ?? "null"}";
            return false;
        }
        return true;
    }

    private static string Count(int n) => n == 1 ? "1 argument" : $"{n} arguments";

    /// <summary>Runs a method whose arguments fit; what it throws comes out as itself.</summary>
    internal static bool Run(object target, MethodInfo method, object?[]? args)
    {
        try
        {
            method.Invoke(target, args is { Length: > 0 } ? args : null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
        return true;
    }
}
