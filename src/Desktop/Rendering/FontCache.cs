/*
 * Chooses one font file for the UI and keeps a loaded copy for each pixel size in use. Candidates
 * lists paths without touching raylib, Find settles on the first that loads and stores it in Path,
 * and Get then loads sizes from that path on demand. Find, Get and Clear work with font textures,
 * so they need raylib's window to be open. While Path is null, Get returns raylib's built-in font.
 */
using System.Diagnostics;
using Raylib_cs;
using SlapDuel.Platform.Services;

namespace SlapDuel.Desktop.Rendering;

/// <summary>
/// The UI's font: a bold system TTF/OTF found at start-up (no font ships with the game), loaded at
/// the pixel size it is drawn at. Without one, raylib's built-in font at whole-number scales.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>
    /// Each loaded size holds its own glyph texture, so the number kept is capped.
    /// </summary>
    private const int MaxFonts = 24;

    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<int, Font> _bySize = [];
    private readonly ILog _log;

    public FontCache(ILog log) => _log = log;

    public string? Path { get; private set; }
    public bool UsesSystemFont => Path is not null;

    /// <summary>
    /// Only these characters are rasterised, so a new symbol on a screen must be added here.
    /// Distinct drops repeats: ×, ÷ and £ already come with the 160 to 255 range.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // Punctuation and symbols the screens use.
        list.AddRange("–—‘’“”•…×÷←↑→↓★☆♥✓✗€£".Select(ch => (int)ch));
        return [.. list.Distinct()];
    }

    /// <summary>Takes the first of the fonts found by <see cref="Candidates"/> that loads.</summary>
    public void Find(IReadOnlyList<string> candidates)
    {
        foreach (var candidate in candidates)
        {
            if (!IsUsable(candidate)) continue;
            var probe = Raylib.LoadFontEx(candidate, 24, Codepoints, Codepoints.Length);
            // raylib returns its default font when a file fails to load, so a matching texture id
            // means failure. A successful probe is unloaded at once, because Get loads the sizes
            // really drawn.
            var usable = probe.Texture.Id != 0 && probe.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            if (usable) Raylib.UnloadFont(probe);
            if (!usable) continue;
            Path = candidate;
            _log.Info($"UI font: {candidate}");
            return;
        }
        _log.Info("no system TTF/OTF font found; using raylib's built-in font");
    }

    private static bool IsUsable(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>The fonts to try, best first; asks the system's font list, so it may take a moment.</summary>
    public static List<string> Candidates() => [.. Places()];

    /// <summary>
    /// Order is preference. Paths are only proposed here, and Find skips those that are missing or
    /// are not .ttf or .otf. The body runs lazily, but Candidates copies it into a list, so the
    /// fc-match calls finish there.
    /// </summary>
    private static IEnumerable<string> Places()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts, Environment.SpecialFolderOption.DoNotVerify);
            foreach (var name in new[] { "segoeuib.ttf", "arialbd.ttf", "segoeui.ttf", "arial.ttf" }) yield return System.IO.Path.Combine(fonts, name);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            foreach (var dir in new[] { System.IO.Path.Combine(home, "Library/Fonts"), "/Library/Fonts", "/System/Library/Fonts/Supplemental", "/System/Library/Fonts" })
            {
                foreach (var name in new[] { "Arial Bold.ttf", "Helvetica Neue Bold.otf", "Arial.ttf" }) yield return System.IO.Path.Combine(dir, name);
            }
            yield break;
        }
        foreach (var pattern in new[] { "sans-serif:weight=bold", "sans-serif" })
        {
            var found = FcMatch(pattern);
            if (found is not null) yield return found;
        }
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf";
    }

    /// <summary>
    /// Asks fontconfig for the best match's file path; null when the tool cannot be started or is
    /// too slow. Empty output comes back as an empty string, which IsUsable rejects.
    /// </summary>
    private static string? FcMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            // Reading starts before the wait, so a full output pipe cannot stall the child until
            // the timeout.
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }
            return output.Wait(500) ? output.Result.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The font for text drawn <paramref name="pixels"/> tall on screen.</summary>
    public Font Get(int pixels)
    {
        // Clamped before the lookup, so requests for 500 and 400 share one entry; the returned
        // font may therefore differ in size from the request.
        pixels = Math.Clamp(pixels, 6, 400);
        if (Path is null) return Raylib.GetFontDefault();
        if (_bySize.TryGetValue(pixels, out var font)) return font;
        // A 25th distinct size empties the whole cache, which invalidates fonts returned earlier:
        // callers should ask again for each use and not keep a Font.
        if (_bySize.Count >= MaxFonts) Clear();
        font = Raylib.LoadFontEx(Path, pixels, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _bySize[pixels] = font;
        return font;
    }

    /// <summary>Drops every loaded size (the UI scale changed).</summary>
    public void Clear()
    {
        // The built-in font is never stored in _bySize, so it is not unloaded here. Path stays
        // set, and the next Get loads its size afresh.
        foreach (var f in _bySize.Values) Raylib.UnloadFont(f);
        _bySize.Clear();
    }

    public void Dispose() => Clear();
}
