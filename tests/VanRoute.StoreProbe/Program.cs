using VanRoute.Engine;

// Usage: VanRoute.StoreProbe <data folder> [int:Key=12 | str:Key=text]... [--unflushed ITEM...]
// Opens the saved-progress store in the folder, writes the items before "--unflushed" and flushes them,
// writes the items after it without flushing, prints "ready" and sleeps until it is killed.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: VanRoute.StoreProbe <data folder> [int:Key=12 | str:Key=text]... [--unflushed ITEM...]");
    return 2;
}

Log.EchoToConsole = false;
var store = SqliteKeyValueStore.Open(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine(store.Problem);
    return 3;
}

var flushed = true;
foreach (var item in args.AsSpan(1))
{
    if (item == "--unflushed")
    {
        store.Flush();
        if (store.LastFlushError is not null)
        {
            Console.Error.WriteLine(store.LastFlushError);
            return 4;
        }

        flushed = false;
        continue;
    }

    var eq = item.IndexOf('=', StringComparison.Ordinal);
    if (eq < 0 || !(item.StartsWith("int:", StringComparison.Ordinal) || item.StartsWith("str:", StringComparison.Ordinal)))
    {
        Console.Error.WriteLine($"bad item: {item}");
        return 2;
    }

    var key = item[4..eq];
    var value = item[(eq + 1)..];
    if (item.StartsWith("int:", StringComparison.Ordinal))
    {
        store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
    }
    else
    {
        store.SetString(key, value);
    }
}

if (flushed)
{
    store.Flush();
}

Console.Out.WriteLine("ready");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
