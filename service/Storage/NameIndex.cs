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
internal sealed class NameIndex(RankIndex board)
{
    private const int Nil = -1;

    private int[] _left = [];
    private int[] _right = [];
    private int[] _best = [];
    private int _root = Nil;

    public void Grow(int capacity)
    {
        Array.Resize(ref _left, capacity);
        Array.Resize(ref _right, capacity);
        Array.Resize(ref _best, capacity);
    }

    /// <summary>Adds a node whose name and rank are set (the rank index calls this after placing it).</summary>
    public void Add(int node)
    {
        _left[node] = Nil;
        _right[node] = Nil;
        _best[node] = node;
        Split(_root, node, out var before, out var after);
        _root = Merge(Merge(before, node), after);
    }

    /// <summary>Takes a node out; its name and rank must still be the ones it was added with.</summary>
    public void Remove(int node) => _root = Remove(_root, node);

    /// <summary>
    /// Adds to <paramref name="found"/>, best first, up to <paramref name="limit"/> nodes whose name starts with the
    /// prefix, compared without case.
    /// </summary>
    public void Search(ReadOnlySpan<char> prefix, int limit, List<int> found)
    {
        // Candidates wait in a queue ordered by the best node they hold: a whole subtree inside the prefix's run
        // of names, or one node on the run's edge.
        var queue = new PriorityQueue<(int Node, bool Whole), int>(Comparer<int>.Create((a, b) => a == b ? 0 : board.RanksAhead(a, b) ? -1 : 1));
        var node = _root;
        while (node != Nil)
        {
            var place = Place(node, prefix);
            if (place == 0)
            {
                break;
            }

            node = place < 0 ? _right[node] : _left[node];
        }

        if (node == Nil || limit <= 0)
        {
            return;
        }

        queue.Enqueue((node, false), node);
        for (var low = _left[node]; low != Nil;)
        {
            if (Place(low, prefix) < 0)
            {
                low = _right[low];
                continue;
            }

            queue.Enqueue((low, false), low);
            EnqueueWhole(queue, _right[low]);
            low = _left[low];
        }

        for (var high = _right[node]; high != Nil;)
        {
            if (Place(high, prefix) > 0)
            {
                high = _left[high];
                continue;
            }

            queue.Enqueue((high, false), high);
            EnqueueWhole(queue, _left[high]);
            high = _right[high];
        }

        while (found.Count < limit && queue.TryDequeue(out var item, out var best))
        {
            // The best of the first candidate is the best of all that remain: walk down to it, leaving what lies
            // beside the path in the queue.
            var at = item.Node;
            while (item.Whole && at != best)
            {
                queue.Enqueue((at, false), at);
                var (toward, beside) = _left[at] != Nil && _best[_left[at]] == best ? (_left[at], _right[at]) : (_right[at], _left[at]);
                EnqueueWhole(queue, beside);
                at = toward;
            }

            found.Add(best);
            if (item.Whole)
            {
                EnqueueWhole(queue, _left[best]);
                EnqueueWhole(queue, _right[best]);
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
    private bool Before(int a, int b)
    {
        var byName = board.NameOf(a).CompareTo(board.NameOf(b), StringComparison.OrdinalIgnoreCase);
        return byName < 0 || (byName == 0 && board.RanksAhead(a, b));
    }

    private void Update(int node)
    {
        var best = node;
        if (_left[node] != Nil && board.RanksAhead(_best[_left[node]], best))
        {
            best = _best[_left[node]];
        }

        if (_right[node] != Nil && board.RanksAhead(_best[_right[node]], best))
        {
            best = _best[_right[node]];
        }

        _best[node] = best;
    }

    private void Split(int node, int key, out int before, out int after)
    {
        if (node == Nil)
        {
            before = Nil;
            after = Nil;
            return;
        }

        if (Before(node, key))
        {
            Split(_right[node], key, out var lower, out after);
            _right[node] = lower;
            Update(node);
            before = node;
        }
        else
        {
            Split(_left[node], key, out before, out var upper);
            _left[node] = upper;
            Update(node);
            after = node;
        }
    }

    private int Merge(int a, int b)
    {
        if (a == Nil || b == Nil)
        {
            return a == Nil ? b : a;
        }

        if (board.PriorityOf(a) >= board.PriorityOf(b))
        {
            _right[a] = Merge(_right[a], b);
            Update(a);
            return a;
        }

        _left[b] = Merge(a, _left[b]);
        Update(b);
        return b;
    }

    private int Remove(int node, int target)
    {
        if (node == Nil)
        {
            throw new InvalidOperationException("The name index lost a node.");
        }

        if (node == target)
        {
            return Merge(_left[node], _right[node]);
        }

        if (Before(target, node))
        {
            _left[node] = Remove(_left[node], target);
        }
        else
        {
            _right[node] = Remove(_right[node], target);
        }

        Update(node);
        return node;
    }
}
