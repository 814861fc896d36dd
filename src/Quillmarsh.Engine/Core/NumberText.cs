using System.Globalization;

namespace Quillmarsh.Engine;

/// <summary>
/// Whole numbers as text, the same string object for the same number: a counter that changes during
/// play shows its new value without making a string. The usual range is made once, up front.
/// </summary>
public static class NumberText
{
    private const int Made = 2048;
    private static readonly string[] Small = MakeSmall();

    private static string[] MakeSmall()
    {
        var all = new string[Made];
        for (int i = 0; i < Made; i++) all[i] = i.ToString(CultureInfo.InvariantCulture);
        return all;
    }

    /// <summary><paramref name="n"/> in invariant digits; numbers outside the usual range are made each time.</summary>
    public static string Of(int n) => n >= 0 && n < Made ? Small[n] : n.ToString(CultureInfo.InvariantCulture);
}
