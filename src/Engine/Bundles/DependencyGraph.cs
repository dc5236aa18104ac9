namespace HotBag.Engine.Bundles;

/// <summary>
/// A dependency manifest as numbered bundles and their needs, measured once when the manifest is read: how
/// many names it holds and how long its longest chain of needs is. Both take time in proportion to the
/// manifest's size, whatever its shape.
/// </summary>
internal sealed class DependencyGraph
{
    private readonly int[][] _needs;

    /// <param name="bundles">The manifest's entries, each name once.</param>
    public DependencyGraph(IReadOnlyList<string> bundles, IReadOnlyDictionary<string, string[]> direct, IEnumerable<string> variants)
    {
        var numbers = new Dictionary<string, int>(StringComparer.Ordinal);
        int Number(string name) => numbers.TryGetValue(name, out var n) ? n : numbers[name] = numbers.Count;

        // The entries take the first numbers, in their order; names met only as a need or a variant follow.
        foreach (var bundle in bundles)
        {
            Number(bundle);
        }

        var needs = bundles.Select(b => Array.ConvertAll(direct[b], Number)).ToList();
        foreach (var variant in variants)
        {
            Number(variant);
        }

        _needs = new int[numbers.Count][];
        for (var i = 0; i < _needs.Length; i++)
        {
            _needs[i] = i < needs.Count ? needs[i] : [];
        }
    }

    public int Count => _needs.Length;

    /// <summary>
    /// Bundles on the longest chain in which each needs the next. Bundles that need each other, directly or
    /// round a loop, form one group that counts with all its members, so the result is at least the length
    /// of any chain without repeats: no walk that visits each bundle once can go deeper.
    /// </summary>
    public long LongestChain()
    {
        // Tarjan's strongly connected components with an explicit stack. A group is complete only after every
        // group it needs, so its chain length is known from theirs the moment it closes.
        var count = _needs.Length;
        var order = new int[count];
        var low = new int[count];
        var group = new int[count];
        Array.Fill(order, -1);
        Array.Fill(group, -1);
        var open = new Stack<int>();
        var onOpen = new bool[count];
        var chain = new List<long>();
        var calls = new Stack<(int Bundle, int Next)>();
        var counter = 0;
        long longest = 0;
        for (var start = 0; start < count; start++)
        {
            if (order[start] != -1)
            {
                continue;
            }

            Enter(start);
            while (calls.TryPop(out var call))
            {
                var (bundle, next) = call;
                var needs = _needs[bundle];
                if (next < needs.Length)
                {
                    calls.Push((bundle, next + 1));
                    var needed = needs[next];
                    if (order[needed] == -1)
                    {
                        Enter(needed);
                    }
                    else if (onOpen[needed])
                    {
                        low[bundle] = Math.Min(low[bundle], order[needed]);
                    }

                    continue;
                }

                if (low[bundle] == order[bundle])
                {
                    longest = Math.Max(longest, Close(bundle));
                }

                if (calls.TryPeek(out var caller))
                {
                    low[caller.Bundle] = Math.Min(low[caller.Bundle], low[bundle]);
                }
            }
        }

        return longest;

        void Enter(int bundle)
        {
            order[bundle] = low[bundle] = counter++;
            open.Push(bundle);
            onOpen[bundle] = true;
            calls.Push((bundle, 0));
        }

        long Close(int root)
        {
            var id = chain.Count;
            var members = new List<int>();
            int member;
            do
            {
                member = open.Pop();
                onOpen[member] = false;
                group[member] = id;
                members.Add(member);
            }
            while (member != root);

            long below = 0;
            foreach (var m in members)
            {
                foreach (var needed in _needs[m])
                {
                    if (group[needed] != id)
                    {
                        below = Math.Max(below, chain[group[needed]]);
                    }
                }
            }

            chain.Add(members.Count + below);
            return members.Count + below;
        }
    }
}
