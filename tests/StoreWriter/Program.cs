using Zandoria.Engine.Storage;

// Usage: Zandoria.StoreWriter FOLDER
// Writes n0 = 0, n1 = 1, ... (and "count" after each) to the save file in FOLDER, printing each
// number once its write has returned, until it is killed.
// Usage: Zandoria.StoreWriter --first-save FOLDER
// In a fresh process, as a game scene does: loads a record that is not stored yet, then prints the
// managed bytes its first save and the next allocate on this thread.
if (args.Length == 2 && args[0] == "--first-save")
{
    using var saves = new SqliteStore(args[1]);
    StoredSettings.Store = saves;
    var balances = SaveStore.Load("Currency", new Balances());
    // the load readies the type's saving on a worker: the game's first save comes seconds later
    SaveStore.Prepare(balances).Wait();
    // the key's slot and its buffer are the store's, made on the first write of a key: not measured
    saves.SetObjectUtf8("Currency", "{\"coins\":0000000000,\"gems\":0000000000,\"InGame\":0000000000}"u8);
    balances.coins = 5;
    long before = GC.GetAllocatedBytesForCurrentThread();
    SaveStore.Save("Currency", balances);
    long first = GC.GetAllocatedBytesForCurrentThread() - before;
    balances.coins = 6;
    before = GC.GetAllocatedBytesForCurrentThread();
    SaveStore.Save("Currency", balances);
    long second = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.Out.WriteLine($"{first} {second}");
    return 0;
}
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

internal sealed class Balances
{
    public long coins;
    public long gems = 0;
    public long InGame = 0;
}
