using Zandoria.Engine.Storage;

// Usage: Zandoria.StoreWriter FOLDER
// Writes n0 = 0, n1 = 1, ... (and "count" after each) to the save file in FOLDER, printing each
// number once its write has returned, until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Zandoria.StoreWriter FOLDER");
    return 2;
}
using var store = new SqliteStore(args[0]);
for (long i = 0; i < int.MaxValue; i++)
{
    store.Set("n" + i, new StoredValue(StoredKind.Int, i, i, null));
    store.Set("count", new StoredValue(StoredKind.Int, i + 1, i + 1, null));
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
return 0;
