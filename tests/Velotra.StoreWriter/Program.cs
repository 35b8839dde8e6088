using Velotra.Platform;

// Writes to the profile at args[0] until it is killed: keys "int0".."int1999", "text0".."text1999" and
// "distance", then a Flush, then the line "flushed" on standard output, then "int2000" onwards without end.
using var store = ProfileStore.Open(args[0], Log.Console);
for (var i = 0; i < 2000; i++)
{
    store.WriteInt($"int{i}", i);
    store.WriteString($"text{i}", $"value {i}");
    store.WriteFloat("distance", i * 0.5f);
}
store.Flush();
Console.WriteLine("flushed");
Console.Out.Flush();

for (var i = 2000; ; i++)
{
    store.WriteInt($"int{i}", i);
    store.WriteFloat("distance", i * 0.5f);
    if (i % 50 == 0)
    {
        Thread.Sleep(1);
    }
}
