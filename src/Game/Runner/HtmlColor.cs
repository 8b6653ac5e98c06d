/*
 * Turns colour text into a Color with channels from 0 to 1, returning false instead of throwing on
 * bad input. Trimmed text without a leading # goes to the name lookup; the rest is read as one or
 * two hex digits per channel. On failure the out colour is the default value.
 */
using System.Globalization;
using Zandoria.Engine.Core;

namespace Zandoria.Game.Runner;

/// <summary>Reads HTML colours: "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" and a few colour names.</summary>
public static class HtmlColor
{
    public static bool TryParse(string? s, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(s)) return false;
        s = s.Trim();
        if (s[0] != '#') return TryName(s, out color);
        ReadOnlySpan<char> h = s.AsSpan(1);
        // Checking the digits first keeps int.Parse in the helpers from throwing; a lone # passes
        // here and fails on length below.
        foreach (char c in h)
            if (!char.IsAsciiHexDigit(c)) return false;
        switch (h.Length)
        {
            case 3 or 4:
                color = new Color(Nibble(h[0]), Nibble(h[1]), Nibble(h[2]), h.Length == 4 ? Nibble(h[3]) : 1f);
                return true;
            case 6 or 8:
                color = new Color(Byte(h[0..2]), Byte(h[2..4]), Byte(h[4..6]), h.Length == 8 ? Byte(h[6..8]) : 1f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Times 17 repeats the digit: 8 gives 136, the same as 88 in hex, or about 0.533.
    /// </summary>
    private static float Nibble(char c) => int.Parse(c.ToString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) * 17 / 255f;

    private static float Byte(ReadOnlySpan<char> two) => int.Parse(two, NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;

    private static bool TryName(string s, out Color color)
    {
        // Invariant lower-casing matches "WHITE" even under a Turkish system culture.
        switch (s.ToLowerInvariant())
        {
            case "red": color = Color.red; return true;
            case "green": color = Color.green; return true;
            case "blue": color = Color.blue; return true;
            case "white": color = Color.white; return true;
            case "black": color = Color.black; return true;
            case "yellow": color = Color.yellow; return true;
            case "gray" or "grey": color = Color.gray; return true;
            case "clear": color = Color.clear; return true;
            default: color = default; return false;
        }
    }
}
