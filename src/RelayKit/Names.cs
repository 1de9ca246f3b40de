/*
 * Tests text from clients against fixed sets of ASCII characters and length limits, holding no
 * state between calls. The Is methods only answer yes or no, and null or empty text is a no.
 * Properties goes further: it runs IsKey on the keys and copies the values into a new dictionary
 * in one normal form.
 */
namespace SlapDuel.Relay;

/// <summary>What names, paths and property values from clients may look like.</summary>
internal static class Names
{
    public static bool IsName(string? s, int max)
    {
        if (string.IsNullOrEmpty(s) || s.Length > max) return false;
        foreach (var c in s)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.')) return false;
        }
        return true;
    }

    public static bool IsKey(string? s)
    {
        // The empty test must come first, since s[0] would throw on "". A leading digit is
        // refused: "1st" fails, "_1" passes.
        if (string.IsNullOrEmpty(s) || s.Length > Protocol.Limits.MaxPropertyKey || char.IsAsciiDigit(s[0])) return false;
        foreach (var c in s)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }

    public static bool IsOperation(string? s)
    {
        // Unlike IsKey, a leading digit passes here.
        if (string.IsNullOrEmpty(s) || s.Length > Protocol.Limits.MaxOperationName) return false;
        foreach (var c in s)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }

    public static bool IsPath(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > Protocol.Limits.MaxTemplatePath) return false;
        foreach (var c in s)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.' or '/')) return false;
        }
        // Single dots pass the loop, so a run of two is caught here: "a/../b" fails, and so does
        // "a..b".
        return !s.Contains("..", StringComparison.Ordinal);
    }

    public static bool IsPrintable(string? s, int max)
    {
        if (string.IsNullOrEmpty(s) || s.Length > max) return false;
        foreach (var c in s)
        {
            // Space to tilde only, so tabs, line breaks and non-ASCII letters fail.
            if (c is < ' ' or > '~') return false;
        }
        return true;
    }

    /// <summary>Room properties as the service keeps them: keys checked, integers as long, strings as string.</summary>
    public static bool Properties(Dictionary<string, object>? given, out Dictionary<string, object> props, out string error)
    {
        // On failure props may already hold the entries before the bad one; use it only when the
        // result is true.
        props = [];
        error = "";
        if (given is null) return true;
        if (given.Count > Protocol.Limits.MaxRoomProperties)
        {
            error = $"at most {Protocol.Limits.MaxRoomProperties} room properties";
            return false;
        }
        foreach (var (key, value) in given)
        {
            if (!IsKey(key))
            {
                error = $"property name must be 1 to {Protocol.Limits.MaxPropertyKey} letters, digits or '_'";
                return false;
            }
            // Integers of different widths become long because RandomWish.Fits compares with
            // Equals, where a boxed int 5 and a boxed long 5 differ.
            object? v = value switch
            {
                byte or sbyte or short or ushort or int => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture),
                uint u => (long)u,
                long l => l,
                ulong ul when ul <= long.MaxValue => (long)ul,
                string str when str.Length <= Protocol.Limits.MaxPropertyString => str,
                _ => null,
            };
            // Checked after widening, so one test covers the integer types: 2147483647 passes,
            // 2147483648 is refused.
            if (v is long n && n is < int.MinValue or > int.MaxValue) v = null;
            if (v is null)
            {
                error = $"property \"{key}\" must hold a 32-bit integer or a string of at most {Protocol.Limits.MaxPropertyString} characters";
                return false;
            }
            props[key] = v;
        }
        return true;
    }
}
