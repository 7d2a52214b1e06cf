using Strapdown.Engine;
using Strapdown.StoreProbe;

// Usage: Strapdown.StoreProbe <data folder>
// Prints "ready" once the store is open, then one key per line, each only after its write returned.
// The crash test kills this process mid-loop and checks that every printed key reached the file.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Strapdown.StoreProbe <data folder>");
    return 2;
}

// When the test runner goes away its end of stdin closes: stop rather than write on forever.
var watchdog = new Thread(() =>
{
    Console.In.ReadToEnd();
    Environment.Exit(3);
});
watchdog.IsBackground = true;
watchdog.Start();

using var store = SqliteSettingsStore.Open(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine("the store did not open a file");
    return 1;
}

Console.WriteLine("ready");
for (var i = 0; i < StoreProbeKeys.Limit; i++)
{
    var key = StoreProbeKeys.Key(i);
    if (i % 2 == 0)
        store.SetInt(key, StoreProbeKeys.IntValue(i));
    else
        store.SetString(key, StoreProbeKeys.StringValue(i));
    Console.WriteLine(key);
}
return 0;
