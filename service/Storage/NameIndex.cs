using System;
using System.Collections.Generic;

namespace StreetHoldout.Service.Storage;

/// <summary>
/// The entries of one <see cref="RankIndex"/> ordered by display name without case (then by rank), for the search
/// by name prefix. The names that start with a prefix lie side by side in that order, so the search finds them
/// in O(log n) and never reads the rest of the board. Each node also knows the best-ranked node of its subtree,
/// so the best few of a prefix that thousands of names share come out in O((log n + k) log k) without reading the
/// thousands. A second treap over the same node numbers and priorities as the rank index; not thread-safe.
/// </summary>
internal sealed class NameIndex(RankIndex board) : Treap
{
    private int[] _best = [];

    public void Grow(int capacity)
    {
        GrowLinks(capacity);
        Array.Resize(ref _best, capacity);
    }

    /// <summary>Builds the index over the given nodes at once (their order is changed).</summary>
    public void Build(int[] nodes)
    {
        Array.Sort(nodes, (a, b) => a == b ? 0 : Before(a, b) ? -1 : 1);
        Build((ReadOnlySpan<int>)nodes);
    }

    /// <summary>Adds a node whose name and rank are set (the rank index calls this after placing it).</summary>
    public void Add(int node) => Insert(node);

    /// <summary>Takes a node out; its name and rank must still be the ones it was added with.</summary>
    public void Remove(int node) => Delete(node);

    /// <summary>
    /// Adds to <paramref name="found"/>, best first, up to <paramref name="limit"/> nodes whose name starts with the
    /// prefix, compared without case.
    /// </summary>
    public void Search(ReadOnlySpan<char> prefix, int limit, List<int> found)
    {
        // Candidates wait in a queue ordered by the best node they hold: a whole subtree inside the prefix's run
        // of names, or one node on the run's edge.
        var queue = new PriorityQueue<(int Node, bool Whole), int>(Comparer<int>.Create((a, b) => a == b ? 0 : board.RanksAhead(a, b) ? -1 : 1));
        var node = Root;
        while (node != Nil)
        {
            var place = Place(node, prefix);
            if (place == 0)
            {
                break;
            }

            node = place < 0 ? Right[node] : Left[node];
        }

        if (node == Nil || limit <= 0)
        {
            return;
        }

        queue.Enqueue((node, false), node);
        for (var low = Left[node]; low != Nil;)
        {
            if (Place(low, prefix) < 0)
            {
                low = Right[low];
                continue;
            }

            queue.Enqueue((low, false), low);
            EnqueueWhole(queue, Right[low]);
            low = Left[low];
        }

        for (var high = Right[node]; high != Nil;)
        {
            if (Place(high, prefix) > 0)
            {
                high = Left[high];
                continue;
            }

            queue.Enqueue((high, false), high);
            EnqueueWhole(queue, Left[high]);
            high = Right[high];
        }

        while (found.Count < limit && queue.TryDequeue(out var item, out var best))
        {
            // The best of the first candidate is the best of all that remain: walk down to it, leaving what lies
            // beside the path in the queue.
            var at = item.Node;
            while (item.Whole && at != best)
            {
                queue.Enqueue((at, false), at);
                var (toward, beside) = Left[at] != Nil && _best[Left[at]] == best ? (Left[at], Right[at]) : (Right[at], Left[at]);
                EnqueueWhole(queue, beside);
                at = toward;
            }

            found.Add(best);
            if (item.Whole)
            {
                EnqueueWhole(queue, Left[best]);
                EnqueueWhole(queue, Right[best]);
            }
        }
    }

    private void EnqueueWhole(PriorityQueue<(int Node, bool Whole), int> queue, int subtree)
    {
        if (subtree != Nil)
        {
            queue.Enqueue((subtree, true), _best[subtree]);
        }
    }

    /// <summary>Where the node's name lies from the prefix's run of names: before it (-1), in it (0) or after it (1).</summary>
    private int Place(int node, ReadOnlySpan<char> prefix)
    {
        var name = board.NameOf(node);
        if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return 0;
        }

        return name.CompareTo(prefix, StringComparison.OrdinalIgnoreCase) < 0 ? -1 : 1;
    }

    /// <summary>True when node a comes before node b: by name without case, then by rank.</summary>
    protected override bool Before(int a, int b)
    {
        var byName = board.NameOf(a).CompareTo(board.NameOf(b), StringComparison.OrdinalIgnoreCase);
        return byName < 0 || (byName == 0 && board.RanksAhead(a, b));
    }

    protected override uint PriorityOf(int node) => board.NodePriority(node);

    protected override void Update(int node)
    {
        var best = node;
        if (Left[node] != Nil && board.RanksAhead(_best[Left[node]], best))
        {
            best = _best[Left[node]];
        }

        if (Right[node] != Nil && board.RanksAhead(_best[Right[node]], best))
        {
            best = _best[Right[node]];
        }

        _best[node] = best;
    }
}
