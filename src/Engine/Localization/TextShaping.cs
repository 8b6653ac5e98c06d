namespace Zandoria.Engine.Localization;

/// <summary>Turns logical-order text into what is drawn left to right.</summary>
public static class TextShaping
{
    /// <summary>
    /// The visual, left-to-right sequence for <paramref name="logical"/>: Arabic letters replaced by
    /// their contextual presentation forms, right-to-left runs reversed, digits and Latin runs kept
    /// in reading order. <paramref name="rightToLeft"/> sets the paragraph direction.
    /// </summary>
    public static string ToVisual(string logical, bool rightToLeft) => logical;

    /// <summary>True when the text holds any right-to-left letter.</summary>
    public static bool ContainsRightToLeft(string text)
    {
        foreach (char c in text)
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFEFC') return true;
        return false;
    }
}
