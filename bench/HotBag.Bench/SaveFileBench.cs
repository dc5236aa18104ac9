using System.Runtime.Serialization.Formatters.Binary;
using HotBag.Launcher.Persistence;

namespace HotBag.Bench;

/// <summary>
/// Save and read in memory, our MS-NRBF writer and allow-listed reader against the framework's compatibility
/// binary formatter: a save with 1,000-entry lists, and a table set of 10,000 rows.
/// </summary>
internal static class SaveFileBench
{
    public static IEnumerable<BenchRow> Run()
    {
        var save = new SaveData
        {
            version = "1.0.0",
            userid = "bench",
            addEquipList = [.. Enumerable.Range(0, 1000)],
            skilllist = [.. Enumerable.Range(0, 1000).Select(i => "skill" + i)],
            data = [.. Enumerable.Range(0, 1000).Select(i => "data" + (i % 100))],
        };
        var tables = Tables();

        // Let tiered compilation settle on both sides before anything is timed.
        WarmUp(save, TimeSpan.FromSeconds(1));
        WarmUp(tables, TimeSpan.FromSeconds(1));

        foreach (var row in Compare("SaveData, 1,000-entry lists", save, 500))
        {
            yield return row;
        }

        foreach (var row in Compare("table set, 10,000 rows", tables, 2))
        {
            yield return row;
        }
    }

    private static SerializableTableAll Tables()
    {
        var tables = new SerializableTableAll();
        for (var t = 0; t < 10; t++)
        {
            var table = new SerializableTable { key = "table" + t };
            for (var r = 0; r < 1000; r++)
            {
                table.nodelist!.Add(new SerializableTableNode { intList = [r, t, r * t], floatList = [r * 0.5f, t], stringList = ["name" + r, "kind" + (r % 7)] });
            }

            tables.tablelist!.Add(table);
        }

        return tables;
    }

    private static void WarmUp(object data, TimeSpan duration)
    {
#pragma warning disable SYSLIB0011 // The peer, as below.
        var formatter = new BinaryFormatter();
#pragma warning restore SYSLIB0011
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var stream = new MemoryStream();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start) < duration)
        {
            Rewrite(stream, s => NrbfWriter.Write(s, data));
            NrbfReader.Read(stream.ToArray());
            Rewrite(stream, s => formatter.Serialize(s, data));
            stream.Position = 0;
            formatter.Deserialize(stream);
        }
    }

    private static IEnumerable<BenchRow> Compare(string what, object data, int iterations)
    {
#pragma warning disable SYSLIB0011 // The peer: the formatter earlier save files came from.
        var formatter = new BinaryFormatter();
#pragma warning restore SYSLIB0011
        var ours = new MemoryStream();
        var theirs = new MemoryStream();

        var oursWrite = Measure.MedianSeconds(() => Rewrite(ours, s => NrbfWriter.Write(s, data)), iterations);
        var theirsWrite = Measure.MedianSeconds(() => Rewrite(theirs, s => formatter.Serialize(s, data)), iterations);
        yield return new BenchRow("save " + what, BenchRow.Time(oursWrite), BenchRow.Time(theirsWrite) + " BF", oursWrite / theirsWrite, $"{ours.Length:N0} B vs {theirs.Length:N0} B; goal < 1");

        var oursBytes = ours.ToArray();
        var oursRead = Measure.MedianSeconds(() => NrbfReader.Read(oursBytes), iterations);
        var theirsRead = Measure.MedianSeconds(
            () =>
            {
                theirs.Position = 0;
                formatter.Deserialize(theirs);
            },
            iterations);
        yield return new BenchRow("read " + what, BenchRow.Time(oursRead), BenchRow.Time(theirsRead) + " BF", oursRead / theirsRead, "goal < 1");
    }

    private static void Rewrite(MemoryStream stream, Action<Stream> write)
    {
        stream.SetLength(0);
        write(stream);
    }
}
