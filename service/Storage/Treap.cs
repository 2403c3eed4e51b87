using System;
using System.Collections.Generic;

namespace StreetHoldout.Service.Storage;

/// <summary>
/// The links of a treap over node numbers that the subclass hands out: a binary search tree in the subclass's
/// order that is also a heap in the nodes' random priorities, so it stays balanced in expectation with no
/// rebalancing rules. The subclass says which node comes first, gives each node its priority and keeps a summary
/// of each subtree (its size, its best node) in <see cref="Update"/>. Not thread-safe.
/// </summary>
internal abstract class Treap
{
    protected const int Nil = -1;

    protected int[] Left = [];
    protected int[] Right = [];
    protected int Root = Nil;

    /// <summary>True when node a comes before node b in the tree's order.</summary>
    protected abstract bool Before(int a, int b);

    protected abstract uint PriorityOf(int node);

    /// <summary>Recomputes the node's subtree summary from its own values and its children's summaries.</summary>
    protected abstract void Update(int node);

    protected void GrowLinks(int capacity)
    {
        Array.Resize(ref Left, capacity);
        Array.Resize(ref Right, capacity);
    }

    /// <summary>
    /// Builds the tree from nodes already in its order, in O(n): the stack-built Cartesian tree over their
    /// priorities, which is the shape that inserting them one by one gives. Then every summary, children first.
    /// </summary>
    protected void Build(ReadOnlySpan<int> ordered)
    {
        var spine = new int[Math.Max(1, ordered.Length)];
        var depth = 0;
        foreach (var node in ordered)
        {
            var last = Nil;
            while (depth > 0 && PriorityOf(spine[depth - 1]) < PriorityOf(node))
            {
                last = spine[--depth];
            }

            Left[node] = last;
            Right[node] = Nil;
            if (depth > 0)
            {
                Right[spine[depth - 1]] = node;
            }

            spine[depth++] = node;
        }

        Root = depth > 0 ? spine[0] : Nil;
        UpdateAll();
    }

    /// <summary>Puts a node into the tree at the place its values give it.</summary>
    protected void Insert(int node)
    {
        Left[node] = Nil;
        Right[node] = Nil;
        Update(node);
        Split(Root, node, out var before, out var after);
        Root = Merge(Merge(before, node), after);
    }

    /// <summary>Takes a node out; its values must still be the ones it was inserted with.</summary>
    protected void Delete(int node) => Root = Remove(Root, node);

    /// <summary>Every subtree summary, in post-order without recursion (a degenerate tree could be deep).</summary>
    private void UpdateAll()
    {
        if (Root == Nil)
        {
            return;
        }

        var stack = new Stack<(int Node, bool ChildrenDone)>();
        stack.Push((Root, false));
        while (stack.Count > 0)
        {
            var (node, childrenDone) = stack.Pop();
            if (childrenDone)
            {
                Update(node);
                continue;
            }

            stack.Push((node, true));
            if (Left[node] != Nil)
            {
                stack.Push((Left[node], false));
            }

            if (Right[node] != Nil)
            {
                stack.Push((Right[node], false));
            }
        }
    }

    /// <summary>Splits a subtree into the nodes before the key node and the rest.</summary>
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
            Split(Right[node], key, out var lower, out after);
            Right[node] = lower;
            Update(node);
            before = node;
        }
        else
        {
            Split(Left[node], key, out before, out var upper);
            Left[node] = upper;
            Update(node);
            after = node;
        }
    }

    /// <summary>Joins two subtrees where every node of the first comes before every node of the second.</summary>
    private int Merge(int a, int b)
    {
        if (a == Nil || b == Nil)
        {
            return a == Nil ? b : a;
        }

        if (PriorityOf(a) >= PriorityOf(b))
        {
            Right[a] = Merge(Right[a], b);
            Update(a);
            return a;
        }

        Left[b] = Merge(a, Left[b]);
        Update(b);
        return b;
    }

    private int Remove(int node, int target)
    {
        if (node == Nil)
        {
            throw new InvalidOperationException("The index lost a node it maps.");
        }

        if (node == target)
        {
            return Merge(Left[node], Right[node]);
        }

        if (Before(target, node))
        {
            Left[node] = Remove(Left[node], target);
        }
        else
        {
            Right[node] = Remove(Right[node], target);
        }

        Update(node);
        return node;
    }
}
