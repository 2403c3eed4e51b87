/*
 * Writes object graphs to bytes and reads them back, checking that values, sharing and cycles
 * survive and that anything else is refused. The two directions fail differently: Write throws
 * NotSupportedException for what it cannot keep, while TryRead returns null for bytes it cannot
 * accept. Graph builds the sample used throughout from the SnapNode types at the end, whose
 * properties each bring a different shape of data. A snapshot handles only types of the assemblies
 * it was given, which several tests use by leaving one out.
 */
using StreetHoldout.Platform.Content;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Tests.Content;

public sealed class ObjectSnapshotTests
{
    /// <summary>
    /// Both assemblies are needed: the first holds SnapNode and its helpers, the second Sprite and
    /// Texture.
    /// </summary>
    private static readonly ObjectSnapshot Snapshot = new(typeof(SnapNode).Assembly, typeof(Texture).Assembly);

    private static SnapNode Graph()
    {
        var texture = new Texture("sheet", 3, 2) { Smooth = true };
        texture[2, 1] = 0xFF10_2030u;
        var shared = new Sprite("frame", texture, new PixelRect(1, 0, 2, 2), new Vector2(0.5f, 0f), 16f) { Border = new Vector4(1, 2, 3, 4) };
        // One sprite is reached through the array twice, both names and a dictionary key, so a
        // writer that copied on each visit would be caught. "b" goes in before "a" so that a
        // sorted result would differ from the kept order.
        var root = new SnapNode("root", SnapKind.Second)
        {
            Sprites = [shared, shared, null],
            Numbers = [1.5f, -2f],
            Places = [new Vector3(1, 2, 3)],
            ByName = new Dictionary<string, Sprite>(StringComparer.Ordinal) { ["b"] = shared, ["a"] = shared },
            Swaps = new Dictionary<Sprite, Sprite> { [shared] = new Sprite("other", texture, Vector2.Zero, 8f) },
            Children = [new SnapNode("child", SnapKind.First) { Maybe = 7 }],
            Point = new SnapPoint(3, -4),
        };
        // Closes the cycle from root to child and back, which can only be done once both nodes
        // exist.
        root.Children[0].Parent = root;
        return root;
    }

    [Fact]
    public void A_graph_comes_back_equal_with_shared_objects_shared_cycles_kept_and_dictionaries_usable()
    {
        var read = Snapshot.TryRead<SnapNode>(Snapshot.Write(Graph()))!;

        Assert.NotNull(read);
        Assert.Equal(("root", SnapKind.Second, new SnapPoint(3, -4)), (read.Name, read.Kind, read.Point));
        var sprite = read.Sprites[0]!;
        Assert.Same(sprite, read.Sprites[1]);
        Assert.Null(read.Sprites[2]);
        Assert.Equal(("frame", new PixelRect(1, 0, 2, 2), new Vector2(0.5f, 0f), 16f, new Vector4(1, 2, 3, 4)), (sprite.Name, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Border));
        Assert.Equal((3, 2, true, 0xFF10_2030u), (sprite.Texture.Width, sprite.Texture.Height, sprite.Texture.Smooth, sprite.Texture[2, 1]));
        Assert.Equal([1.5f, -2f], read.Numbers);
        Assert.Equal(new Vector3(1, 2, 3), read.Places[0]);
        Assert.Same(sprite, read.ByName["a"]);
        Assert.Equal(["b", "a"], read.ByName.Keys);
        // The comparer must come back as the very same instance, or lookups could follow other
        // rules than the written dictionary.
        Assert.Same(StringComparer.Ordinal, read.ByName.Comparer);
        // Looking up by the restored sprite works only if hashing was set up for the restored key.
        Assert.Equal("other", read.Swaps[sprite].Name);
        Assert.Same(sprite.Texture, read.Swaps[sprite].Texture);
        Assert.Same(read, read.Children[0].Parent);
        Assert.Equal((7, (int?)null), (read.Children[0].Maybe, read.Maybe));
    }

    [Fact]
    public void What_it_cannot_keep_is_refused_when_written()
    {
        // Three refusals: a delegate, a Uri behind a property declared as object, and a graph
        // whose node type belongs to an assembly the snapshot was not given.
        Assert.Throws<NotSupportedException>(() => Snapshot.Write(new SnapNode("n", SnapKind.First) { Callback = () => { } }));
        Assert.Throws<NotSupportedException>(() => Snapshot.Write(new SnapNode("n", SnapKind.First) { Anything = new Uri("http://127.0.0.1/") }));
        Assert.Throws<NotSupportedException>(() => new ObjectSnapshot(typeof(Texture).Assembly).Write(Graph()));
        var deep = new SnapNode("0", SnapKind.First);
        // Starts from one node and wraps it MaxDepth times, giving a chain of MaxDepth + 1 nodes,
        // which is over the limit.
        for (var i = 0; i < ObjectSnapshot.MaxDepth; i++)
        {
            deep = new SnapNode("n", SnapKind.First) { Children = [deep] };
        }

        Assert.Throws<NotSupportedException>(() => Snapshot.Write(deep));
    }

    [Fact]
    public void Bytes_that_are_not_a_whole_graph_of_the_asked_type_of_these_assemblies_read_as_nothing()
    {
        var bytes = Snapshot.Write(Graph());

        // One byte short, one byte too many and no bytes at all: the graph must use up the input
        // exactly.
        Assert.Null(Snapshot.TryRead<SnapNode>(new ArraySegment<byte>(bytes, 0, bytes.Length - 1)));
        Assert.Null(Snapshot.TryRead<SnapNode>((byte[])[.. bytes, 0]));
        Assert.Null(Snapshot.TryRead<SnapNode>(Array.Empty<byte>()));
        Assert.Null(Snapshot.TryRead<Sprite>(bytes));
        // The same bytes read by a snapshot that may not make the test's types.
        Assert.Null(new ObjectSnapshot(typeof(Texture).Assembly).TryRead<object>(bytes));

        // Any one byte changed gives nothing or some graph, never an exception or a hang.
        for (var i = 0; i < bytes.Length; i++)
        {
            // The masks change the lowest bit, the highest bit and all bits of the byte.
            foreach (var flip in new byte[] { 0x01, 0x80, 0xFF })
            {
                var damaged = (byte[])bytes.Clone();
                damaged[i] ^= flip;
                // The result is not checked because a changed byte may still decode, for example
                // as a different number; a thrown exception fails the test.
                _ = Snapshot.TryRead<SnapNode>(damaged);
            }
        }
    }
}

public enum SnapKind
{
    First,
    Second,
}

/// <summary>
/// A record struct compares by value, so the restored point can be checked with one equality.
/// </summary>
public readonly record struct SnapPoint(int X, int Y);

/// <summary>
/// Has no parameterless constructor, and Name and Kind have no setters, so reading must restore
/// state that ordinary assignment cannot reach. Callback and Anything stay null in the sample graph
/// and are set only to provoke a refusal.
/// </summary>
public sealed class SnapNode(string name, SnapKind kind)
{
    public string Name { get; } = name;

    public SnapKind Kind { get; } = kind;

    public Sprite?[] Sprites { get; init; } = [];

    public float[] Numbers { get; init; } = [];

    public Vector3[] Places { get; init; } = [];

    public Dictionary<string, Sprite> ByName { get; init; } = new();

    /// <summary>
    /// Declared as an interface, so the concrete dictionary type has to be taken from the value and
    /// not from the property.
    /// </summary>
    public IReadOnlyDictionary<Sprite, Sprite> Swaps { get; init; } = new Dictionary<Sprite, Sprite>();

    public List<SnapNode> Children { get; init; } = new();

    public SnapNode? Parent { get; set; }

    public int? Maybe { get; init; }

    public SnapPoint Point { get; init; }

    public Action? Callback { get; init; }

    public object? Anything { get; init; }
}
