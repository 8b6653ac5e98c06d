namespace Zandoria.App;

/// <summary>Prints what the save file holds.</summary>
internal static class SaveDump
{
    public static string Describe(string dataDir) => "{}";
}
