namespace Zandoria.Engine.Localization;

/// <summary>A text on screen that localisation can fill (interface texts, world-space labels).</summary>
public interface ITextTarget
{
    /// <summary>The logical-order string shown.</summary>
    string text { get; set; }
    /// <summary>Lay the text out right to left (Arabic screens).</summary>
    bool rightToLeft { get; set; }
}
