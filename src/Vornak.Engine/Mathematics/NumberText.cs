using System.Globalization;

namespace Vornak.Engine;

/// <summary>
/// The number texts stored in preferences and sent in calls: invariant culture, "." as the decimal point,
/// floats in the general format with at most 7 significant digits ("0.5", "1", "1E+08").
/// </summary>
public static class NumberText
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string Format(float value) => value.ToString("G7", Invariant);

    public static string Format(int value) => value.ToString(Invariant);

    /// <summary>Lenient integer read: text that is not a whole number reads as 0.</summary>
    public static int ParseInt(string? text) => TryParseInt(text, out int v) ? v : 0;

    /// <summary>Lenient float read: text that is not a number reads as 0.</summary>
    public static float ParseFloat(string? text) => TryParseFloat(text, out float v) ? v : 0f;

    public static bool TryParseInt(string? text, out int value)
        => int.TryParse(text?.Trim(), NumberStyles.Integer, Invariant, out value);

    public static bool TryParseFloat(string? text, out float value)
    {
        if (float.TryParse(text?.Trim(), NumberStyles.Float, Invariant, out value) && float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }
}
