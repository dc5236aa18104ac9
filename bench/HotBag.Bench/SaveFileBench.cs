/*
 * Run builds two object graphs and passes each to Compare, which yields a save row and then one or
 * two read rows. Each row is measured only when the caller asks for it. The bytes our writer
 * leaves in its stream become the input of the reads, so the save must be timed first.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using HotBag.Launcher.Persistence;

namespace HotBag.Bench;

/// <summary>
/// Save and read in memory: our MS-NRBF writer and allow-listed reader against the framework's compatibility
/// binary formatter, and the reader against the framework's decoder alone (records only, nothing mapped onto
/// our types). Every reader reads the same bytes, the file our writer makes. A save with 1,000-entry lists,
/// and a table set of 10,000 rows.
/// </summary>
internal static class SaveFileBench
{
    public static IEnumerable<BenchRow> Run()
    {
        // The strings of skilllist all differ, while data repeats 100 values ten times each:
        // entries 5 and 105 are both "data5".
        var save = new SaveData
        {
            version = "1.0.0",
            userid = "bench",
            addEquipList = [.. Enumerable.Range(0, 1000)],
            skilllist = [.. Enumerable.Range(0, 1000).Select(i => "skill" + i)],
            data = [.. Enumerable.Range(0, 1000).Select(i => "data" + (i % 100))],
        };

        foreach (var row in Compare("SaveData, 1,000-entry lists", save, 200, withDecoder: true))
        {
            yield return row;
        }

        foreach (var row in Compare("table set, 10,000 rows", Tables(), 1, withDecoder: false))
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
                // For t = 2 and r = 8 this gives the ints 8, 2, 16, the floats 4 and 2, and the
                // strings "name8" and "kind1".
                table.nodelist!.Add(new SerializableTableNode { intList = [r, t, r * t], floatList = [r * 0.5f, t], stringList = ["name" + r, "kind" + (r % 7)] });
            }

            tables.tablelist!.Add(table);
        }

        return tables;
    }

    /// <summary>
    /// calls is the size of one timed batch, and the times come back per call, so the small save
    /// can use 200 and the large table set 1.
    /// </summary>
    private static IEnumerable<BenchRow> Compare(string what, object data, int calls, bool withDecoder)
    {
#pragma warning disable SYSLIB0011 // The peer: the formatter earlier save files came from.
        var formatter = new BinaryFormatter();
#pragma warning restore SYSLIB0011
        var ours = new MemoryStream();
        var theirs = new MemoryStream();

        var write = Measure.Alternate(() => Rewrite(ours, s => NrbfWriter.Write(s, data)), () => Rewrite(theirs, s => formatter.Serialize(s, data)), calls, collectBetween: true);
        // Rewrite empties the stream before each write, so both lengths are those of a single
        // save.
        yield return write.Row("save " + what, "BinaryFormatter", Goal.RatioBelow(1), $"{ours.Length:N0} B vs {theirs.Length:N0} B");

        var bytes = ours.ToArray();
        var type = data.GetType();
        if (withDecoder)
        {
            // Decoding moves the stream's position, so each call wraps the shared bytes in a new
            // stream.
            var decode = Measure.Alternate(() => NrbfReader.Read(bytes, type), () => NrbfDecoder.Decode(new MemoryStream(bytes, writable: false), out _), calls, collectBetween: true);
            yield return decode.Row($"read {what}, vs decoder", "NrbfDecoder alone", Goal.RatioAtMost(1.1), "the decoder only makes records; ours also checks and maps them");
        }

        var read = Measure.Alternate(() => NrbfReader.Read(bytes, type), () => formatter.Deserialize(new MemoryStream(bytes, writable: false)), calls, collectBetween: true);
        yield return read.Row($"read {what}, vs BF", "BinaryFormatter", Goal.RatioBelow(1));
    }

    private static void Rewrite(MemoryStream stream, Action<Stream> write)
    {
        // Truncating also brings the position back to 0 but keeps the buffer, so later writes need
        // not grow it again. Without this, saves would pile up behind one another.
        stream.SetLength(0);
        write(stream);
    }
}
