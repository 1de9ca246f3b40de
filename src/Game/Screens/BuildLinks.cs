using System.Reflection;

namespace SlapDuel.Game.Screens;

/// <summary>
/// The web addresses a build is made with (<c>dotnet build -p:StorePage=… -p:PrivacyPolicy=…</c>).
/// A build made without them has none, and says so instead of opening an address of its own invention.
/// </summary>
public static class BuildLinks
{
    public static string? StorePage { get; } = Read("StorePage");
    public static string? PrivacyPolicy { get; } = Read("PrivacyPolicy");

    private static string? Read(string key)
    {
        foreach (var meta in typeof(BuildLinks).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key == key) return IsWebAddress(meta.Value) ? meta.Value : null;
        }
        return null;
    }

    /// <summary>An absolute http or https address; anything else is never opened.</summary>
    public static bool IsWebAddress(string? value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
