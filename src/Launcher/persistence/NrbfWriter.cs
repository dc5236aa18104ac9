/*
 * Turns one record or list into a stream of tagged binary records. Write checks the data, and
 * looks for cycles where the classes permit them, before it makes a writer; a value whose runtime
 * class differs from its declared one is found only during writing. WriteGraph writes the root,
 * then drains a queue: a member or element that is an object goes out as a reference to an id, and
 * its body follows later under that id. One counter numbers objects, texts, libraries and backing
 * arrays alike, and the id tables hold for a single graph, so each call needs its own writer.
 */
using System.Runtime.InteropServices;
using static HotBag.Launcher.Persistence.NrbfFormat;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// Writes one record graph as one MS-NRBF stream, the way the framework's binary formatter lays it out:
/// the root class record first, then every object it refers to, breadth first, each written once and
/// referred to by id. Texts are written once per distinct value, and a class already described in the stream
/// is written as a ClassWithId record that points to that description.
/// </summary>
internal sealed class NrbfWriter
{
    private readonly NrbfOutput _out;
    /// <summary>
    /// Keyed by reference, so two records with equal contents stay two objects in the stream, while
    /// one record held by two members is written once.
    /// </summary>
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _libraryIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a record or list class to the id of the first object written with its full description;
    /// later objects of that class name this id.
    /// </summary>
    private readonly Dictionary<Type, int> _classIds = [];
    private readonly Queue<Pending> _pending = new();
    private int _nextId = 1;

    private NrbfWriter(Stream stream) => _out = new NrbfOutput(stream);

    /// <summary>
    /// Checks, before any file is touched, that the object can be written and read back: a record class, or a
    /// list of plain values or of records, whose record classes are all allowed in the files read here.
    /// </summary>
    public static ValueShape Check(object data)
    {
        var type = data.GetType();
        var shape = ValueShape.For(type);
        if (shape is null || shape.Kind is not (ValueKind.Record or ValueKind.List))
        {
            throw new NotSupportedException($"{type.FullName} is not a serializable record class, nor a list of values or records");
        }

        // Stays null for a list of plain values, and the loop below then has nothing to check.
        var record = shape.Kind == ValueKind.Record ? shape.Record : shape.Element!.Kind == ValueKind.Record ? shape.Element.Record : null;
        foreach (var reached in record?.Reachable() ?? [])
        {
            // Allows compares the shape itself and not only its name. A stream carries names
            // alone, so a second class with the same full name would be read back as the allowed
            // one.
            if (!RecordTypes.Allows(reached))
            {
                throw new NotSupportedException(
                    $"{reached.Type.FullName} ({reached.Type.Assembly.GetName().Name}) is not an allowed record class, so the file could not be read back; "
                    + "register it with GameSaveData.registerType, or save it from the hot-fix assembly the host loaded");
            }
        }

        return shape;
    }

    public static void Write(Stream stream, object data)
    {
        var shape = Check(data);
        // The walk over the objects is skipped when no reachable record class leads back to
        // itself, since such objects cannot form a cycle.
        if (shape.Kind == ValueKind.Record && shape.Record.MayFormCycles)
        {
            GraphCheck.ThrowIfCyclicOrDeep(data, shape.Record);
        }
        else if (shape.Kind == ValueKind.List && shape.Element!.Kind == ValueKind.Record && shape.Element.Record.MayFormCycles)
        {
            // A reader counts the root list as the first level.
            GraphCheck.ThrowIfCyclicOrDeep(((System.Collections.IEnumerable)data).Cast<object?>(), shape.Element.Record, 1);
        }

        var writer = new NrbfWriter(stream);
        try
        {
            writer.WriteGraph(data, shape);
            writer._out.Flush();
        }
        finally
        {
            writer._out.Dispose();
        }
    }

    private void WriteGraph(object root, ValueShape shape)
    {
        _out.Write(SerializedStreamHeader);
        _out.Write(1); // root id
        _out.Write(-1); // header id
        _out.Write(1); // major version
        _out.Write(0); // minor version
        // The first id handed out has to be the 1 that the header has just named as the root.
        _objectIds[root] = _nextId++;
        if (shape.Kind == ValueKind.Record)
        {
            WriteRecord(root, shape.Record, 1);
        }
        else
        {
            WriteList(root, shape, 1);
        }

        // Writing one entry may queue more. The loop still ends, because WriteReference queues an
        // object only when it first gives it an id, and the first-in, first-out order makes the
        // walk breadth first.
        while (_pending.TryDequeue(out var next))
        {
            // This entry's value is the list, but its id is that of the backing array, so only the
            // slots are written here; the list's own record is already out.
            if (next.ListItems)
            {
                WriteListItems(next.Value, next.Shape, next.Id);
                continue;
            }

            switch (next.Shape.Kind)
            {
                case ValueKind.Record:
                    WriteRecord(next.Value, next.Shape.Record, next.Id);
                    break;
                case ValueKind.List:
                    WriteList(next.Value, next.Shape, next.Id);
                    break;
                // WriteReference handles only records, lists and arrays, so what is left here is
                // an array. Primitives and texts are written in place and are not queued.
                default:
                    WriteArray((Array)next.Value, next.Shape.Element!, next.Id);
                    break;
            }
        }

        _out.Write(MessageEnd);
    }

    private void WriteRecord(object record, RecordShape shape, int id)
    {
        // A member may hold a subclass of its declared class. Writing it with the declared members
        // would drop the subclass's own fields, so it is refused.
        if (record.GetType() != shape.Type)
        {
            throw new NotSupportedException($"a {shape.Type.FullName} member holds a {record.GetType().FullName}; only the declared class can be saved");
        }

        var members = shape.Members;
        // For example, if the first record of a class has id 1, a later one with id 7 is written
        // as ClassWithId, 7, 1 and then its values, with no names or types.
        if (_classIds.TryGetValue(shape.Type, out var metadataId))
        {
            // A class already described in this stream is written by reference to that description.
            _out.Write(ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
            WriteMemberValues(record, members);
            return;
        }

        _classIds[shape.Type] = id;
        // A library is a record of its own and cannot sit inside a class record, so every library
        // the description will name is written first. The lookups in _libraryIds further down
        // would throw if one were missing.
        EnsureLibrary(shape.LibraryName);
        foreach (var member in members)
        {
            var recordType = RecordOf(member.Value);
            if (recordType is not null)
            {
                EnsureLibrary(recordType.LibraryName);
            }
        }

        _out.Write(ClassWithMembersAndTypes);
        _out.Write(id);
        _out.Write(shape.StreamName);
        _out.Write(members.Count);
        // The description goes column by column: all names, then all types, then all extra type
        // details. Each pass, and the values after them, must keep the same member order.
        foreach (var member in members)
        {
            _out.Write(member.Name);
        }

        foreach (var member in members)
        {
            _out.Write(BinaryTypeOf(member.Value));
        }

        foreach (var member in members)
        {
            WriteAdditionalInfo(member.Value);
        }

        _out.Write(_libraryIds[shape.LibraryName]);
        WriteMemberValues(record, members);
    }

    /// <summary>
    /// Primitive values carry no tag or name, so a reader can tell them apart only by the order and
    /// types in the class description.
    /// </summary>
    private void WriteMemberValues(object record, IReadOnlyList<MemberShape> members)
    {
        foreach (var member in members)
        {
            var value = member.Value;
            switch (value.Kind)
            {
                case ValueKind.Int32:
                    _out.Write(member.Getter<int>()(record));
                    break;
                case ValueKind.Single:
                    _out.Write(member.Getter<float>()(record));
                    break;
                case ValueKind.Boolean:
                    _out.Write(member.Getter<bool>()(record));
                    break;
                case ValueKind.String:
                    WriteString(member.Getter<object?>()(record) as string);
                    break;
                default:
                    WriteReference(member.Getter<object?>()(record), value);
                    break;
            }
        }
    }

    private void WriteList(object list, ValueShape shape, int id)
    {
        if (list.GetType() != shape.Type)
        {
            throw new NotSupportedException($"a {shape.Type} member holds a {list.GetType()}; only the declared list class can be saved");
        }

        var element = shape.Element!;
        // Taken before the branch, so every list uses up two ids. A root list of records has id 1,
        // its backing array 2, the library written next 3, and its first non-null item 4.
        var itemsId = _nextId++;
        if (_classIds.TryGetValue(shape.Type, out var metadataId))
        {
            _out.Write(ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
            WriteListValues(list, shape, itemsId);
            return;
        }

        // Keyed by the closed list type, so List<int> and List<float> each get a description of
        // their own.
        _classIds[shape.Type] = id;
        var record = RecordOf(element);
        // The description names the library of the item class, so that library has to be in the
        // stream before the list record starts.
        if (record is not null)
        {
            EnsureLibrary(record.LibraryName);
        }

        _out.Write(SystemClassWithMembersAndTypes);
        _out.Write(id);
        _out.Write(shape.ListTypeName);
        // The three members copy the private fields of the framework's List<T>, under the same
        // names and in the order in which WriteListValues writes their values.
        _out.Write(3);
        _out.Write("_items");
        _out.Write("_size");
        _out.Write("_version");
        _out.Write(ArrayBinaryTypeOf(element));
        _out.Write(TypePrimitive);
        _out.Write(TypePrimitive);
        WriteArrayAdditionalInfo(element);
        // One type code each for _size and _version, in step with the two TypePrimitive entries
        // above. The cast keeps each to a single byte; a plain 8 would be written as an int.
        _out.Write((byte)8);
        _out.Write((byte)8);
        WriteListValues(list, shape, itemsId);
    }

    // The backing array has no identity of its own here, so it always gets a fresh id.
    private void WriteListValues(object list, ValueShape shape, int itemsId)
    {
        _out.Write(MemberReference);
        _out.Write(itemsId);
        // This is the number of items in use, while the array written later is as long as the
        // list's capacity.
        _out.Write(((System.Collections.ICollection)list).Count);
        _out.Write(0); // _version: only the list's own enumerators care about it
        // Queued directly and not through WriteReference, because the id is already in the stream.
        // A list shared by two members still gets one array, since its own record is written only
        // once.
        _pending.Enqueue(new Pending(list, shape, itemsId, ListItems: true));
    }

    private void WriteListItems(object list, ValueShape shape, int id)
    {
        var element = shape.Element!;
        switch (element.Kind)
        {
            case ValueKind.Int32:
                WritePrimitiveList((List<int>)list, element, id);
                break;
            case ValueKind.Single:
                WritePrimitiveList((List<float>)list, element, id);
                break;
            case ValueKind.Boolean:
                WritePrimitiveList((List<bool>)list, element, id);
                break;
            default:
                // Lists of texts and records: their slots beyond the count are nulls.
                var items = (System.Collections.IList)list;
                var capacity = CapacityOf(list, shape);
                // The declared length is the capacity, so items, nulls between them and unused
                // slots must add up to exactly that number.
                WriteArrayStart(element, id, capacity);
                // Nulls are counted and written as one run before the next item. With capacity 4
                // and the items a, null, b, the output is a, one null, b, and then 0 + 4 - 3 = 1
                // null for the unused slot.
                var nulls = 0;
                for (var i = 0; i < items.Count; i++)
                {
                    var item = items[i];
                    if (item is null)
                    {
                        nulls++;
                        continue;
                    }

                    WriteNulls(nulls);
                    nulls = 0;
                    WriteElement(item, element);
                }

                WriteNulls(nulls + capacity - items.Count);
                break;
        }
    }

    private void WritePrimitiveList<T>(List<T> list, ValueShape element, int id)
        where T : unmanaged
    {
        _out.Write(ArraySinglePrimitive);
        _out.Write(id);
        _out.Write(list.Capacity);
        _out.Write(element.PrimitiveCode);
        // The span looks straight into the list's own storage and covers only Count items, so the
        // list must not change while it is written.
        WritePrimitives<T>(CollectionsMarshal.AsSpan(list));
        // Fills the unused slots: a List<int> with capacity 8 and 5 items gets 3 * 4 = 12 zero
        // bytes. The cast to long keeps the product from overflowing an int.
        _out.Zeros((long)(list.Capacity - list.Count) * System.Runtime.CompilerServices.Unsafe.SizeOf<T>());
    }

    private void WriteArray(Array array, ValueShape element, int id)
    {
        switch (element.Kind)
        {
            case ValueKind.Int32:
                WriteArrayStart(element, id, array.Length);
                WritePrimitives<int>((int[])array);
                break;
            case ValueKind.Single:
                WriteArrayStart(element, id, array.Length);
                WritePrimitives<float>((float[])array);
                break;
            case ValueKind.Boolean:
                WriteArrayStart(element, id, array.Length);
                WritePrimitives<bool>((bool[])array);
                break;
            default:
                // Array covariance lets a member hold an array of a subclass, which the declared
                // element class would not describe.
                if (array.GetType() != element.Type.MakeArrayType())
                {
                    throw new NotSupportedException($"a {element.Type}[] member holds a {array.GetType()}; only the declared array class can be saved");
                }

                WriteArrayStart(element, id, array.Length);
                var items = (object?[])array;
                var nulls = 0;
                foreach (var item in items)
                {
                    if (item is null)
                    {
                        nulls++;
                        continue;
                    }

                    WriteNulls(nulls);
                    nulls = 0;
                    WriteElement(item, element);
                }

                // Writes the run of nulls that ends the array, which no later item has flushed; it
                // writes nothing when the last slot is filled.
                WriteNulls(nulls);
                break;
        }
    }

    private void WriteArrayStart(ValueShape element, int id, int length)
    {
        switch (element.Kind)
        {
            case ValueKind.String:
                _out.Write(ArraySingleString);
                _out.Write(id);
                _out.Write(length);
                break;
            case ValueKind.Record:
                // Has to come before the array's first byte, as the library record may not fall
                // inside the array record.
                EnsureLibrary(element.Record.LibraryName);
                _out.Write(BinaryArray);
                _out.Write(id);
                _out.Write((byte)0); // single-dimensional, zero-based
                _out.Write(1); // rank
                _out.Write(length);
                _out.Write(TypeClass);
                _out.Write(element.Record.StreamName);
                _out.Write(_libraryIds[element.Record.LibraryName]);
                break;
            default:
                _out.Write(ArraySinglePrimitive);
                _out.Write(id);
                _out.Write(length);
                _out.Write(element.PrimitiveCode);
                break;
        }
    }

    /// <summary>
    /// Callers count nulls themselves, so the item is never null here. A text is written in place,
    /// while a record leaves only a reference and its body follows after the array.
    /// </summary>
    private void WriteElement(object item, ValueShape element)
    {
        if (element.Kind == ValueKind.String)
        {
            WriteString((string)item);
        }
        else
        {
            WriteReference(item, element);
        }
    }

    private void WritePrimitives<T>(ReadOnlySpan<T> values)
        where T : unmanaged
    {
        // On a little-endian machine the values in memory already have the stream's byte order and
        // are copied as one block. A bool is a single byte, so byte order does not matter to it.
        if (BitConverter.IsLittleEndian || typeof(T) == typeof(bool))
        {
            _out.Write(MemoryMarshal.AsBytes(values));
            return;
        }

        // Only int and float can arrive here, so another multi-byte primitive kind would need its
        // own case.
        foreach (var v in values)
        {
            switch (v)
            {
                case int i:
                    _out.Write(i);
                    break;
                case float f:
                    _out.Write(f);
                    break;
            }
        }
    }

    /// <summary>
    /// Equal texts share one id even when they are separate string objects: the first is written
    /// out with its id, and later ones become a reference to it.
    /// </summary>
    private void WriteString(string? value)
    {
        if (value is null)
        {
            _out.Write(ObjectNull);
            return;
        }

        if (_stringIds.TryGetValue(value, out var existing))
        {
            _out.Write(MemberReference);
            _out.Write(existing);
            return;
        }

        var id = _nextId++;
        _stringIds[value] = id;
        _out.Write(BinaryObjectString);
        _out.Write(id);
        _out.Write(value);
    }

    private void WriteReference(object? value, ValueShape shape)
    {
        if (value is null)
        {
            _out.Write(ObjectNull);
            return;
        }

        if (!_objectIds.TryGetValue(value, out var id))
        {
            id = _nextId++;
            // The id is recorded before the body exists, so a second reference to the same object
            // finds it here and does not queue the object again.
            _objectIds[value] = id;
            _pending.Enqueue(new Pending(value, shape, id, ListItems: false));
        }

        _out.Write(MemberReference);
        _out.Write(id);
    }

    /// <summary>
    /// Picks the shortest form for a run: 0 writes nothing, 1 a bare ObjectNull, 2 to 255 a count
    /// in one byte, and 256 or more a count as an int.
    /// </summary>
    private void WriteNulls(int count)
    {
        if (count == 1)
        {
            _out.Write(ObjectNull);
        }
        else if (count > 1 && count < 256)
        {
            _out.Write(ObjectNullMultiple256);
            _out.Write((byte)count);
        }
        else if (count >= 256)
        {
            _out.Write(ObjectNullMultiple);
            _out.Write(count);
        }
    }

    /// <summary>
    /// Call this only between records. When the name is new it writes a whole record at once, which
    /// would break up a class or array record already begun.
    /// </summary>
    private void EnsureLibrary(string name)
    {
        if (_libraryIds.ContainsKey(name))
        {
            return;
        }

        var id = _nextId++;
        _libraryIds[name] = id;
        _out.Write(BinaryLibrary);
        _out.Write(id);
        _out.Write(name);
    }

    /// <summary>
    /// Gives the record class whose library a member's description must name. A list member yields
    /// null, because it is described by its type name alone and WriteList sees to the library
    /// later.
    /// </summary>
    private static RecordShape? RecordOf(ValueShape value) => value.Kind switch
    {
        ValueKind.Record => value.Record,
        ValueKind.Array when value.Element!.Kind == ValueKind.Record => value.Element.Record,
        _ => null,
    };

    private static byte BinaryTypeOf(ValueShape value) => value.Kind switch
    {
        ValueKind.Int32 or ValueKind.Single or ValueKind.Boolean => TypePrimitive,
        ValueKind.String => TypeString,
        ValueKind.Record => TypeClass,
        ValueKind.List => TypeSystemClass,
        _ => ArrayBinaryTypeOf(value.Element!),
    };

    /// <summary>
    /// An array of records is marked as a class, and WriteArrayAdditionalInfo then supplies its
    /// element name with [] and its library.
    /// </summary>
    private static byte ArrayBinaryTypeOf(ValueShape element) => element.Kind switch
    {
        ValueKind.String => TypeStringArray,
        ValueKind.Record => TypeClass,
        _ => TypePrimitiveArray,
    };

    /// <summary>
    /// Must stay in step with BinaryTypeOf, since the type byte tells a reader which details
    /// follow. A text member has none, so nothing is written for it.
    /// </summary>
    private void WriteAdditionalInfo(ValueShape value)
    {
        switch (value.Kind)
        {
            case ValueKind.Int32 or ValueKind.Single or ValueKind.Boolean:
                _out.Write(value.PrimitiveCode);
                break;
            case ValueKind.Record:
                _out.Write(value.Record.StreamName);
                _out.Write(_libraryIds[value.Record.LibraryName]);
                break;
            case ValueKind.List:
                _out.Write(value.ListTypeName);
                break;
            case ValueKind.Array:
                WriteArrayAdditionalInfo(value.Element!);
                break;
        }
    }

    private void WriteArrayAdditionalInfo(ValueShape element)
    {
        switch (element.Kind)
        {
            case ValueKind.Record:
                _out.Write(element.Record.StreamName + "[]");
                _out.Write(_libraryIds[element.Record.LibraryName]);
                break;
            case ValueKind.String:
                break;
            default:
                _out.Write(element.PrimitiveCode);
                break;
        }
    }

    /// <summary>
    /// Lists of texts are asked directly; for lists of records the item type is known only at run
    /// time, so the shape reads the capacity.
    /// </summary>
    private static int CapacityOf(object list, ValueShape shape) => list is List<string?> strings ? strings.Capacity : shape.CapacityOf(list);

    /// <summary>
    /// Work left for WriteGraph: Id has already been written as a reference, so each entry must be
    /// written under exactly that id before MessageEnd.
    /// </summary>
    private readonly record struct Pending(object Value, ValueShape Shape, int Id, bool ListItems);
}
