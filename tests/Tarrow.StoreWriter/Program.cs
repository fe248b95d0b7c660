using Tarrow.Engine;

// Writes key "k{i}" = i for i = 0, 1, 2, ... to the store at args[0], printing i once each write
// has returned, until killed or args[1] writes (default 100000) are done.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Tarrow.StoreWriter STORE_PATH [COUNT]");
    return 2;
}
int count = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
using var store = SettingsStore.Open(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine($"store at {args[0]} could not be opened on disk");
    return 1;
}
var output = Console.Out;
for (int i = 0; i < count; i++)
{
    store.SetInt("k" + i, i);
    output.WriteLine(i);
    output.Flush();
}
return 0;
