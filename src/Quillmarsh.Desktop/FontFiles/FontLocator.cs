using System.Diagnostics;

namespace Quillmarsh.Desktop.FontFiles;

/// <summary>
/// Finds the game's font files through fontconfig: a Latin sans (DejaVu Sans, regular and bold), a
/// Japanese one (IPA P Gothic) and a heavy monospaced one for captions (DejaVu Sans Mono Bold). Only
/// single-font files are taken, and only ones that really have a sample character of the script, since
/// fontconfig always answers with something.
/// </summary>
public static class FontLocator
{
    public sealed record Wanted(string Face, string[] Patterns, int Probe, string[] KnownPaths);

    public static readonly Wanted Latin = new("Latin", ["DejaVu Sans:style=Book", "DejaVu Sans", "sans-serif"], 'g',
        ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"]);
    public static readonly Wanted LatinBold = new("Latin Bold", ["DejaVu Sans:style=Bold", "DejaVu Sans:bold", "sans-serif:bold"], 'g',
        ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"]);
    public static readonly Wanted Japanese = new("Japanese", ["IPAPGothic", "IPA P Gothic", "IPAGothic", ":lang=ja"], 0x3042,
        ["/usr/share/fonts/opentype/ipafont-gothic/ipagp.ttf", "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf"]);

    public static readonly Wanted Caption = new("Caption", ["DejaVu Sans Mono:style=Bold", "DejaVu Sans Mono:bold", "monospace:bold"], 'g',
        ["/usr/share/fonts/truetype/dejavu/DejaVuSansMono-Bold.ttf"]);

    /// <summary>The first usable file for a face, or null; <paramref name="notes"/> says what was tried when nothing fits.</summary>
    public static TrueTypeInfo? Find(Wanted w, List<string> notes, string? notPath = null)
    {
        var tried = new HashSet<string>();
        foreach (var pattern in w.Patterns)
        {
            var file = Run("fc-match", "-f", "%{file}", pattern);
            if (file is null) { notes.Add("fc-match is not available"); break; }
            var hit = Try(file.Trim(), w, tried, notes, notPath);
            if (hit is not null) return hit;
        }
        // A collection or a wrong answer: look through every file of the family.
        foreach (var pattern in w.Patterns)
        {
            var list = Run("fc-list", pattern, "file");
            if (list is null) break;
            foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var hit = Try(line.Trim().TrimEnd(':').Trim(), w, tried, notes, notPath);
                if (hit is not null) return hit;
            }
        }
        foreach (var path in w.KnownPaths)
        {
            var hit = Try(path, w, tried, notes, notPath);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static TrueTypeInfo? Try(string path, Wanted w, HashSet<string> tried, List<string> notes, string? notPath)
    {
        if (path.Length == 0 || !tried.Add(path) || !File.Exists(path)) return null;
        if (notPath is not null && Path.GetFullPath(path) == Path.GetFullPath(notPath)) return null;
        var info = TrueTypeInfo.Load(path, out var why);
        if (info is null) { notes.Add($"{path}: {why}"); return null; }
        if (!info.HasGlyph(w.Probe)) { notes.Add($"{path}: has no U+{w.Probe:X4}"); return null; }
        return info;
    }

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
