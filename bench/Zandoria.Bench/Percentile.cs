namespace Zandoria.Bench;

/// <summary>The nearest-rank percentile the reports use: the value at q × count of a sorted list.</summary>
internal static class Percentile
{
    public static T Of<T>(IReadOnlyList<T> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
}
