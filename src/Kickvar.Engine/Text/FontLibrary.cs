using System.Diagnostics;
using SkiaSharp;

namespace Kickvar.Engine.UI;

/// <summary>
/// The interface fonts. Looks for Vazirmatn (regular and bold) in fonts/ next to the program, where the build puts
/// it; otherwise asks fontconfig (<c>fc-match</c>) for a font covering Persian; otherwise logs what is missing and
/// text comes out blank. With Vazirmatn, a system sans-serif font (through fontconfig) serves as the fallback for
/// symbols Vazirmatn lacks (★, ☺, arrows, check marks). Found once per process.
/// </summary>
public static class FontLibrary
{
    private static readonly object Gate = new();
    private static bool _loaded;
    private static SKTypeface? _regular, _bold, _fallback;
    private static string _description = "";

    /// <summary>The regular face, or null when no font could be found.</summary>
    public static SKTypeface? Regular { get { Load(); return _regular; } }
    /// <summary>The bold face (the regular one when no bold face exists), or null.</summary>
    public static SKTypeface? Bold { get { Load(); return _bold ?? _regular; } }
    /// <summary>A face for characters the main face lacks, or null.</summary>
    public static SKTypeface? Fallback { get { Load(); return _fallback; } }
    /// <summary>Where the fonts came from, for the log.</summary>
    public static string Description { get { Load(); return _description; } }
    public static bool HasFont => Regular is not null;

    /// <summary>Directory searched first for Vazirmatn-Regular.ttf and Vazirmatn-Bold.ttf.</summary>
    public static string BundledDirectory => Path.Combine(AppContext.BaseDirectory, "fonts");

    private static void Load()
    {
        if (_loaded) return;
        lock (Gate)
        {
            if (_loaded) return;
            try { Find(); }
            catch (Exception e) { _description = "Fonts: failed to load a font (" + e.Message + "); text will be blank."; }
            _loaded = true;
            Debug.Log(_description);
        }
    }

    private static void Find()
    {
        string reg = Path.Combine(BundledDirectory, "Vazirmatn-Regular.ttf");
        string bold = Path.Combine(BundledDirectory, "Vazirmatn-Bold.ttf");
        if (File.Exists(reg) && SKTypeface.FromFile(reg) is { } r)
        {
            _regular = r;
            _bold = File.Exists(bold) ? SKTypeface.FromFile(bold) : null;
            _description = "Fonts: Vazirmatn from " + BundledDirectory;
            if (FcMatch("sans-serif") is { } fb && SKTypeface.FromFile(fb) is { } fbFace)
            {
                _fallback = fbFace;
                _description += "; symbols it lacks from " + fb;
            }
            return;
        }

        var sysReg = FcMatch("Vazirmatn:lang=fa") is { } v && v.Contains("Vazirmatn", StringComparison.OrdinalIgnoreCase) ? v : FcMatch("sans-serif:lang=fa");
        var sysBold = FcMatch("Vazirmatn:lang=fa:weight=bold") is { } vb && vb.Contains("Vazirmatn", StringComparison.OrdinalIgnoreCase) ? vb : FcMatch("sans-serif:lang=fa:weight=bold");
        if (sysReg is not null && SKTypeface.FromFile(sysReg) is { } sr)
        {
            _regular = sr;
            _bold = sysBold is not null ? SKTypeface.FromFile(sysBold) : null;
            _description = $"Fonts: Vazirmatn not found in {BundledDirectory} (the build fetches it with npm); using the system font {sysReg}";
            return;
        }
        _description = $"Fonts: no font found: Vazirmatn is missing from {BundledDirectory} (the build fetches it with npm) and fontconfig (fc-match) found no system font; text will be blank.";
    }

    /// <summary>The file fontconfig picks for a pattern, or null when fontconfig is absent.</summary>
    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
