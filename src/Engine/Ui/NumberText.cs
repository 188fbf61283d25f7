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

    /// <summary>The texts of one wording by figure; it grows to the largest figure asked for (most wordings see few).</summary>
    private sealed class Table
    {
        private string?[] _texts = new string?[16];

        public bool Prepared;

        public string? Find(int value)
        {
            var texts = _texts;
            return value < texts.Length ? texts[value] : null;
        }

        public string Keep(int value, string text)
        {
            var texts = _texts;
            if (value >= texts.Length)
            {
                Array.Resize(ref texts, Math.Min(Kept, Math.Max(value + 1, texts.Length * 2)));
                _texts = texts;
            }
            return texts[value] = text;
        }
    }

    private static readonly ConcurrentDictionary<(string Lead, string Ending, bool Tenths), Table> Tables = new();
    private static readonly ConcurrentDictionary<(string Between, int Whole), Table> Fractions = new();

    /// <summary><paramref name="lead"/>, the whole number, <paramref name="ending"/>.</summary>
    public static string Of(int value, string ending = "", string lead = "") => Get(lead, value, ending, tenths: false);

    /// <summary><paramref name="lead"/>, the number of tenths with one decimal ("1.8"), <paramref name="ending"/>.</summary>
    public static string Tenths(int tenths, string ending = "", string lead = "") => Get(lead, tenths, ending, tenths: true);

    /// <summary>
    /// "87 / 300": two figures as <see cref="float.ToString(IFormatProvider)"/> writes them with
    /// <paramref name="between"/> between; kept while both are whole and in range.
    /// </summary>
    public static string Fraction(float value, string between, float whole)
    {
        if (Kept_Whole(value) is { } v && Kept_Whole(whole) is { } w)
        {
            var table = Fractions.GetOrAdd((between, w), static _ => new Table());
            return table.Find(v) ?? table.Keep(v, Make("", v, between + Make("", w, "", tenths: false), tenths: false));
        }
        return value.ToString(CultureInfo.InvariantCulture) + between + whole.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Makes every "n / whole" from 0 to <paramref name="whole"/> now (a level loading: the tank list's and the
    /// floating numbers' durabilities), so that the battle's hits find them made.
    /// </summary>
    public static void Prepare_Fractions(string between, float whole)
    {
        if (Kept_Whole(whole) is not { } w) return;
        var table = Fractions.GetOrAdd((between, w), static _ => new Table());
        if (table.Prepared) return;
        table.Prepared = true;
        string ending = between + Make("", w, "", tenths: false);
        for (int v = 0; v <= w; v++)
        {
            if (table.Find(v) is null) table.Keep(v, Make("", v, ending, tenths: false));
        }
    }

    // A whole figure written the same by int and float (no "-0", no decimals), within the kept range.
    private static int? Kept_Whole(float f) => f >= 0f && f < Kept && f == MathF.Floor(f) && !float.IsNegative(f) ? (int)f : null;

    private static string Get(string lead, int value, string ending, bool tenths)
    {
        if ((uint)value >= Kept) return Make(lead, value, ending, tenths);
        var table = Tables.GetOrAdd((lead, ending, tenths), static _ => new Table());
        return table.Find(value) ?? table.Keep(value, Make(lead, value, ending, tenths));
    }

    private static string Make(string lead, int value, string ending, bool tenths) =>
        lead + (tenths ? (value / 10f).ToString("0.0", CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture)) + ending;
}
