using System.Globalization;
using Ironfold.Engine.UI;

/// <summary>
/// One format of a HUD read-out with the texts it has made, so that a value seen before costs no
/// new string: read-outs are written every physics step, and a hovering machine repeats itself.
/// </summary>
public sealed class HudText(string format)
{
    // Enough for every height, force and angle a level shows; beyond it texts are made afresh.
    private const int MaxCached = 4096;

    private readonly Dictionary<long, string> made = [];

    public string Format { get; } = format;

    public string Of(int value) => Of(value, 0, oneValue: true);

    /// <summary>Makes the texts of every value from <paramref name="from"/> to <paramref name="to"/> now (while a level loads), so showing them later makes none.</summary>
    public void Prepare(int from, int to)
    {
        for (int v = from; v <= to && made.Count < MaxCached; v++) Of(v);
    }

    /// <summary>As <see cref="Prepare(int, int)"/> for a pair whose second value stays <paramref name="second"/> (a count out of its most).</summary>
    public void Prepare(int from, int to, int second)
    {
        for (int v = from; v <= to && made.Count < MaxCached; v++) Of(v, second);
    }

    public string Of(int first, int second) => Of(first, second, oneValue: false);

    /// <summary>Writes the text of <paramref name="value"/> into <paramref name="label"/> when it differs from what it shows.</summary>
    public void Write(Label? label, int value)
    {
        if (label is null) return;
        string text = Of(value);
        if (!ReferenceEquals(label.Text, text)) label.Text = text;
    }

    public void Write(Label? label, int first, int second)
    {
        if (label is null) return;
        string text = Of(first, second);
        if (!ReferenceEquals(label.Text, text)) label.Text = text;
    }

    /// <summary>
    /// A float truncated towards zero, as every read-out shows it; out-of-range values pin to the int range.
    /// A value a rounding error short of a whole number counts as that number: an angle of 10 degrees
    /// measured as 9.99999 reads 10, not 9.
    /// </summary>
    public static int Truncate(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        float whole = MathF.Round(value);
        if (MathF.Abs(value - whole) < 1e-3f) return (int)whole;
        return (int)value;
    }

    private string Of(int first, int second, bool oneValue)
    {
        long key = oneValue ? first : ((long)first << 32) ^ (uint)second;
        if (made.TryGetValue(key, out var text)) return text;
        text = oneValue
            ? string.Format(CultureInfo.InvariantCulture, Format, first)
            : string.Format(CultureInfo.InvariantCulture, Format, first, second);
        if (made.Count < MaxCached) made[key] = text;
        return text;
    }
}
