using System.Globalization;

namespace Quillmarsh.Desktop;

/// <summary>Command-line options of the game program.</summary>
public sealed class Options
{
    public bool Headless;
    public int? Frames;
    public int Seed;
    public int Width = 1280;
    public int Height = 720;
    public string? ScreenshotPath;
    public string? DataDir;
    public bool ShowHelp;
    /// <summary>Frames a second the window holds at most; 0 draws as fast as it can, without vsync.</summary>
    public int FpsCap = 60;

    /// <summary>Option names later parts of the game add, with whether they take a value.</summary>
    public Dictionary<string, string?> Extra { get; } = new();

    /// <summary>The developer switches, KEY=VALUE, in the order given; a later one wins.</summary>
    public List<string> Dev { get; } = new();

    public static readonly Dictionary<string, bool> ExtraOptions = new();

    public const string Usage =
        "usage: Quillmarsh.Desktop [--headless] [--frames N] [--seed N] [--size WxH] [--fps-cap N] [--screenshot PATH] [--data-dir DIR] [--lang CODE] [--dev KEY=VALUE]... [--bot] [--look PLACE] [--play [--drag SPOT:X,Z] [--force frenzy|bomb|bigbomb|saw|look|blackhole|blast|timeout|eggs]] [--scene uitest|devstart|soundtest|speechtest|inputtest]";

    /// <summary>Parses the arguments; on a bad one returns null and says why.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "-h" or "--help": o.ShowHelp = true; break;
                case "--frames":
                    {
                        var v = Value();
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        { error = "--frames needs a positive whole number"; return null; }
                        o.Frames = n;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (v is null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        { error = "--seed needs a whole number"; return null; }
                        o.Seed = n;
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        var parts = v?.Split('x');
                        if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                        { error = "--size needs WxH, each 64 to 8192, such as 1280x720"; return null; }
                        o.Width = w;
                        o.Height = h;
                        break;
                    }
                case "--fps-cap":
                    {
                        var v = Value();
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 1000)
                        { error = "--fps-cap needs a whole number from 0 (uncapped) to 1000"; return null; }
                        o.FpsCap = n;
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file path"; return null; }
                        o.ScreenshotPath = v;
                        break;
                    }
                case "--dev":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--dev needs KEY=VALUE"; return null; }
                        o.Dev.Add(v);
                        break;
                    }
                case "--data-dir":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                        o.DataDir = v;
                        break;
                    }
                default:
                    if (ExtraOptions.TryGetValue(a, out bool takesValue))
                    {
                        string? v = null;
                        if (takesValue)
                        {
                            v = Value();
                            if (v is null) { error = $"{a} needs a value"; return null; }
                        }
                        o.Extra[a] = v;
                        break;
                    }
                    error = $"unknown option {a}";
                    return null;
            }
        }
        return o;
    }
}
