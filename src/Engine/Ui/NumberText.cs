using System.Collections.Concurrent;
using System.Globalization;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A figure as text between fixed words ("63 km/h", "2.5 s"), each made once and kept: a HUD whose numbers
/// change every frame makes no garbage. Figures outside the kept range are made afresh.
/// </summary>
public static class NumberText
{
    private const int Kept = 1024;

    private static readonly ConcurrentDictionary<(string Lead, string Ending, bool Tenths), string?[]> Tables = new();

    /// <summary><paramref name="lead"/>, the whole number, <paramref name="ending"/>.</summary>
    public static string Of(int value, string ending = "", string lead = "") => Get(lead, value, ending, tenths: false);

    /// <summary><paramref name="lead"/>, the number of tenths with one decimal ("1.8"), <paramref name="ending"/>.</summary>
    public static string Tenths(int tenths, string ending = "", string lead = "") => Get(lead, tenths, ending, tenths: true);

    private static string Get(string lead, int value, string ending, bool tenths)
    {
        if ((uint)value >= Kept) return Make(lead, value, ending, tenths);
        var table = Tables.GetOrAdd((lead, ending, tenths), static _ => new string?[Kept]);
        return table[value] ??= Make(lead, value, ending, tenths);
    }

    private static string Make(string lead, int value, string ending, bool tenths) =>
        lead + (tenths ? (value / 10f).ToString("0.0", CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture)) + ending;
}
