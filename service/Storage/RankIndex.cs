using System;
using System.Collections.Generic;

namespace StreetHoldout.Service.Storage;

/// <summary>
/// One board in memory, ordered by score (highest first) and then by the order in which scores were reached
/// (earliest first), so that the rank of a user and the entry at a rank both take O(log n). It is a treap whose
/// nodes live in parallel arrays (no object per entry), each node counting the size of its subtree. The same nodes
/// are also ordered by display name (<see cref="NameIndex"/>), for the search by name. Not thread-safe: the owner
/// locks.
/// </summary>
internal sealed class RankIndex : Treap
{
    private readonly Dictionary<string, int> _nodeOfUser = new(StringComparer.Ordinal);
    private readonly NameIndex _names;
    private int[] _size = [];
    private uint[] _priority = [];
    private int[] _score = [];
    private long[] _sequence = [];
    private int[] _preRank = [];
    private long[] _reachedAtMs = [];
    private string[] _userId = [];
    private string[] _extra = [];
    private int _used;
    private int _freeHead = Nil;
    private uint _random = 0x9E3779B9u;

    public RankIndex() => _names = new NameIndex(this);

    public int Count => _nodeOfUser.Count;

    /// <summary>An entry as stored, with the order it was reached in.</summary>
    public readonly record struct Entry(string UserId, int Score, long Sequence, int PreRank, string Extra, long ReachedAtMs);

    /// <summary>
    /// Builds the index from entries already in rank order (as a sorted query returns them): O(n) for the rank
    /// order, and a sort of the names for the name order.
    /// </summary>
    public static RankIndex FromSorted(IReadOnlyList<Entry> sorted)
    {
        var index = new RankIndex();
        index.Grow(sorted.Count);
        var nodes = new int[sorted.Count];
        for (var i = 0; i < sorted.Count; i++)
        {
            if (i > 0 && !Ahead(sorted[i - 1].Score, sorted[i - 1].Sequence, sorted[i].Score, sorted[i].Sequence))
            {
                throw new ArgumentException("Entries must come in rank order, each user once.", nameof(sorted));
            }

            nodes[i] = index.NewNode(sorted[i]);
        }

        index.Build(nodes);
        index._names.Build(nodes);
        return index;
    }

    /// <summary>1-based rank of the user, or 0 when the user has no entry.</summary>
    public int RankOf(string userId) => _nodeOfUser.TryGetValue(userId, out var target) ? RankOfNode(target) : 0;

    public bool TryGet(string userId, out Entry entry)
    {
        if (_nodeOfUser.TryGetValue(userId, out var node))
        {
            entry = EntryOf(node);
            return true;
        }

        entry = default;
        return false;
    }

    /// <summary>The entry at a 1-based rank, which must be within 1..Count.</summary>
    public Entry At(int rank)
    {
        if (rank < 1 || rank > Count)
        {
            throw new ArgumentOutOfRangeException(nameof(rank), rank, "No entry at that rank.");
        }

        var node = Root;
        var k = rank;
        while (true)
        {
            var leftSize = SizeOf(Left[node]);
            if (k <= leftSize)
            {
                node = Left[node];
            }
            else if (k == leftSize + 1)
            {
                return EntryOf(node);
            }
            else
            {
                k -= leftSize + 1;
                node = Right[node];
            }
        }
    }

    /// <summary>
    /// Copies the entries from a 1-based rank on, in rank order, as many as fit and exist; returns how many. One
    /// descent finds the first entry and an in-order walk takes the rest, so a range costs O(log n + k) rather
    /// than a descent per entry.
    /// </summary>
    public int CopyRange(int start, Span<Entry> into)
    {
        if (start < 1 || start > Count || into.IsEmpty)
        {
            return 0;
        }

        // The nodes where the descent turned left come after the ones below them, latest first.
        var pending = new int[64];
        var depth = 0;
        var node = Root;
        var k = start;
        while (true)
        {
            var leftSize = SizeOf(Left[node]);
            if (k <= leftSize)
            {
                Push(ref pending, ref depth, node);
                node = Left[node];
            }
            else if (k == leftSize + 1)
            {
                break;
            }
            else
            {
                k -= leftSize + 1;
                node = Right[node];
            }
        }

        var copied = 0;
        while (true)
        {
            into[copied++] = EntryOf(node);
            if (copied == into.Length)
            {
                return copied;
            }

            var next = Right[node];
            if (next != Nil)
            {
                while (Left[next] != Nil)
                {
                    Push(ref pending, ref depth, next);
                    next = Left[next];
                }

                node = next;
            }
            else if (depth > 0)
            {
                node = pending[--depth];
            }
            else
            {
                return copied;
            }
        }
    }

    /// <summary>
    /// Up to <paramref name="limit"/> entries whose display name starts with the prefix, compared without case,
    /// best first, each with its rank. See <see cref="NameIndex.Search"/> for the cost.
    /// </summary>
    public List<(Entry Entry, int Rank)> SearchByName(string prefix, int limit)
    {
        var nodes = new List<int>(Math.Min(limit, 64));
        _names.Search(prefix, limit, nodes);
        var found = new List<(Entry, int)>(nodes.Count);
        foreach (var node in nodes)
        {
            found.Add((EntryOf(node), RankOfNode(node)));
        }

        return found;
    }

    /// <summary>Every entry, best first.</summary>
    public IEnumerable<Entry> InRankOrder()
    {
        var stack = new Stack<int>();
        var node = Root;
        while (node != Nil || stack.Count > 0)
        {
            while (node != Nil)
            {
                stack.Push(node);
                node = Left[node];
            }

            node = stack.Pop();
            yield return EntryOf(node);
            node = Right[node];
        }
    }

    /// <summary>Adds the user's entry or replaces it (moving it to its new place).</summary>
    public void Set(Entry entry)
    {
        if (_nodeOfUser.TryGetValue(entry.UserId, out var node))
        {
            _names.Remove(node);
            Delete(node);
            _score[node] = entry.Score;
            _sequence[node] = entry.Sequence;
            _preRank[node] = entry.PreRank;
            _extra[node] = entry.Extra;
            _reachedAtMs[node] = entry.ReachedAtMs;
        }
        else
        {
            node = NewNode(entry);
        }

        Insert(node);
        _names.Add(node);
    }

    /// <summary>Removes the user's entry; false when there was none.</summary>
    public bool Remove(string userId)
    {
        if (!_nodeOfUser.Remove(userId, out var node))
        {
            return false;
        }

        _names.Remove(node);
        Delete(node);
        _userId[node] = null!;
        _extra[node] = null!;
        Left[node] = _freeHead;
        _freeHead = node;
        return true;
    }

    /// <summary>True when the first node ranks ahead of the second.</summary>
    internal bool RanksAhead(int a, int b) => Ahead(_score[a], _sequence[a], _score[b], _sequence[b]);

    /// <summary>The node's random priority, which the name index shares.</summary>
    internal uint NodePriority(int node) => _priority[node];

    /// <summary>The node's display name: the extra text up to its one comma, or "anonymous" (see ExtraText).</summary>
    internal ReadOnlySpan<char> NameOf(int node)
    {
        var extra = _extra[node].AsSpan();
        var comma = extra.IndexOf(',');
        return comma >= 0 && !extra[(comma + 1)..].Contains(',') ? extra[..comma] : Leaderboard.ExtraText.Anonymous;
    }

    private int RankOfNode(int target)
    {
        var rank = 1;
        var node = Root;
        while (node != Nil)
        {
            if (node == target)
            {
                return rank + SizeOf(Left[node]);
            }

            if (Ahead(_score[target], _sequence[target], _score[node], _sequence[node]))
            {
                node = Left[node];
            }
            else
            {
                rank += SizeOf(Left[node]) + 1;
                node = Right[node];
            }
        }

        throw new InvalidOperationException("The rank index lost a node it maps.");
    }

    /// <summary>True when (score a, sequence a) ranks ahead of (score b, sequence b).</summary>
    private static bool Ahead(int scoreA, long sequenceA, int scoreB, long sequenceB) =>
        scoreA > scoreB || (scoreA == scoreB && sequenceA < sequenceB);

    private int SizeOf(int node) => node == Nil ? 0 : _size[node];

    private Entry EntryOf(int node) => new(_userId[node], _score[node], _sequence[node], _preRank[node], _extra[node], _reachedAtMs[node]);

    protected override bool Before(int a, int b) => RanksAhead(a, b);

    protected override uint PriorityOf(int node) => NodePriority(node);

    protected override void Update(int node) => _size[node] = 1 + SizeOf(Left[node]) + SizeOf(Right[node]);

    private int NewNode(Entry entry)
    {
        int node;
        if (_freeHead != Nil)
        {
            node = _freeHead;
            _freeHead = Left[node];
        }
        else
        {
            if (_used == Left.Length)
            {
                Grow(Math.Max(16, Left.Length * 2));
            }

            node = _used++;
        }

        Left[node] = Nil;
        Right[node] = Nil;
        _size[node] = 1;
        _priority[node] = NextPriority();
        _score[node] = entry.Score;
        _sequence[node] = entry.Sequence;
        _preRank[node] = entry.PreRank;
        _reachedAtMs[node] = entry.ReachedAtMs;
        _userId[node] = entry.UserId;
        _extra[node] = entry.Extra;
        if (!_nodeOfUser.TryAdd(entry.UserId, node))
        {
            throw new ArgumentException($"The user {entry.UserId} has an entry already.", nameof(entry));
        }

        return node;
    }

    private void Grow(int capacity)
    {
        if (capacity <= Left.Length)
        {
            return;
        }

        GrowLinks(capacity);
        Array.Resize(ref _size, capacity);
        Array.Resize(ref _priority, capacity);
        Array.Resize(ref _score, capacity);
        Array.Resize(ref _sequence, capacity);
        Array.Resize(ref _preRank, capacity);
        Array.Resize(ref _reachedAtMs, capacity);
        Array.Resize(ref _userId, capacity);
        Array.Resize(ref _extra, capacity);
        _nodeOfUser.EnsureCapacity(capacity);
        _names.Grow(capacity);
    }

    private static void Push(ref int[] stack, ref int depth, int node)
    {
        if (depth == stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }

        stack[depth++] = node;
    }

    private uint NextPriority()
    {
        // xorshift32: the treap only needs priorities that look random, not secure ones.
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return x;
    }
}
