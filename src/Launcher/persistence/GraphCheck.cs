namespace HotBag.Launcher.Persistence;

/// <summary>
/// Finds record objects that refer back to themselves, or nest deeper than a reader accepts. Only classes
/// that can reach themselves need it; a graph written with a cycle could never be read back.
/// </summary>
internal static class GraphCheck
{
    public const int MaxDepth = 256;

    public static void ThrowIfCyclicOrDeep(object root, RecordShape shape) => ThrowIfCyclicOrDeep([root], shape, 0);

    /// <summary>The same for several records of one class that start at <paramref name="startDepth"/>: the items of a list at a stream's root.</summary>
    public static void ThrowIfCyclicOrDeep(IEnumerable<object?> roots, RecordShape shape, int startDepth)
    {
        var done = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var path = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<(object Record, RecordShape Shape, int Depth, IEnumerator<(object Child, int Hops)> Children)>();
        foreach (var root in roots)
        {
            if (root is null || done.Contains(root))
            {
                continue;
            }

            Enter(root, shape, startDepth);
            while (stack.Count > 0)
            {
                var (record, current, depth, children) = stack.Peek();
                if (!children.MoveNext())
                {
                    stack.Pop();
                    path.Remove(record);
                    done.Add(record);
                    continue;
                }

                var (child, hops) = children.Current;
                if (path.Contains(child))
                {
                    throw new NotSupportedException($"a {child.GetType().FullName} refers back to itself through its members; reference cycles cannot be saved");
                }

                if (!done.Contains(child))
                {
                    // Counted as a reader counts them: a list or array between two records is a level of its own.
                    if (depth + hops > MaxDepth)
                    {
                        throw new NotSupportedException($"records nest deeper than {MaxDepth} levels below {current.Type.FullName}");
                    }

                    Enter(child, RecordShape.Of(child.GetType()), depth + hops);
                }
            }
        }

        void Enter(object record, RecordShape recordShape, int depth)
        {
            path.Add(record);
            stack.Push((record, recordShape, depth, Children(record, recordShape).GetEnumerator()));
        }
    }

    private static IEnumerable<(object Child, int Hops)> Children(object record, RecordShape shape)
    {
        foreach (var member in shape.Members)
        {
            var value = member.Value;
            if (value.Kind == ValueKind.Record)
            {
                if (member.Getter<object?>()(record) is { } child)
                {
                    yield return (child, 1);
                }
            }
            else if (value.Element?.Kind == ValueKind.Record && member.Getter<object?>()(record) is System.Collections.IEnumerable items)
            {
                foreach (var item in items)
                {
                    if (item is not null)
                    {
                        yield return (item, 2);
                    }
                }
            }
        }
    }
}
