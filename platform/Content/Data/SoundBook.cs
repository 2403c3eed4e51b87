using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Content;

/// <summary>One recipe being rendered: its named buffers, the buffer the current statement works on, its score.</summary>
public sealed class SoundRecipe
{
    private readonly Dictionary<string, SoundBuffer> _buffers = new(StringComparer.Ordinal);
    private Sequencer? _sequencer;

    internal SoundRecipe(SoundBook book)
    {
        Book = book;
    }

    public SoundBook Book { get; }

    /// <summary>The buffer named before the colon of the current statement.</summary>
    public SoundBuffer Target { get; internal set; } = null!;

    /// <summary>The buffer that the recipe gives (its <c>out</c> statement).</summary>
    public SoundBuffer? Result { get; set; }

    public Sequencer? Sequencer
    {
        get => _sequencer;
        set => _sequencer = value;
    }

    /// <summary>The recipe's sequencer; a score operation before a <c>sequencer</c> statement is a mistake caught at load.</summary>
    public Sequencer Score => _sequencer ?? throw new InvalidOperationException("The recipe has no sequencer.");

    public SoundBuffer this[string name] => _buffers[name];

    /// <summary>Names a buffer that an operation made.</summary>
    public void Made(string name, SoundBuffer buffer) => _buffers[name] = buffer;

    internal bool Has(string name) => _buffers.ContainsKey(name);
}

/// <summary>
/// All sound files of a content folder, checked once and ready to render: recipes by name, and the voice and
/// instrument tables they use. Rendering a recipe twice gives equal samples.
/// </summary>
public sealed class SoundBook
{
    private readonly Dictionary<string, (SoundFile File, SoundEntry Entry)> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(SoundOp Op, SoundArgs Args, string Target, int Line)>> _recipes = new(StringComparer.Ordinal);
    private readonly List<string> _sounds = new();
    private readonly SoundOps _ops;
    private readonly Func<SoundEntry, string, object>? _readTable;

    /// <param name="ops">The operations recipes may use.</param>
    /// <param name="readTable">Turns a voice or instrument table into what its operations take, checking its fields; it
    /// throws a <see cref="ContentDataException"/> naming the file (given), the entry and the field.</param>
    public SoundBook(SoundOps ops, Func<SoundEntry, string, object>? readTable = null)
    {
        _ops = ops;
        _readTable = readTable;
    }

    private readonly Dictionary<string, object> _tables = new(StringComparer.Ordinal);

    /// <summary>The sound recipes, in the order of their files and entries.</summary>
    public IReadOnlyList<string> Sounds => _sounds;

    /// <summary>Adds the entries of several files and checks every recipe; a mistake names file, entry and field.</summary>
    public void Add(IEnumerable<SoundFile> files)
    {
        var added = new List<SoundFile>();
        foreach (var file in files)
        {
            foreach (var entry in file.Entries)
            {
                if (!_entries.TryAdd(entry.Name, (file, entry)))
                {
                    throw new ContentDataException(file.Name, entry.Name, $"line {entry.Line}", $"the name is used already in {_entries[entry.Name].File.Name}");
                }

                if (entry.Kind is not ("sound" or "part"))
                {
                    _tables[entry.Name] = _readTable?.Invoke(entry, file.Name) ?? entry;
                }
            }

            added.Add(file);
        }

        foreach (var file in added)
        {
            foreach (var entry in file.Entries)
            {
                if (entry.Kind is "sound" or "part")
                {
                    _recipes[entry.Name] = Compile(file, entry);
                }

                if (entry.Kind == "sound")
                {
                    _sounds.Add(entry.Name);
                }
            }
        }
    }

    /// <summary>A voice or instrument table, as the game's reader made it.</summary>
    public T Table<T>(string name) => (T)_tables[name];

    /// <summary>The header values of a sound (such as its peak).</summary>
    public IReadOnlyDictionary<string, string> Header(string sound) => _entries[sound].Entry.Header;

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>
    /// True for a recipe scored on a step sequencer (a music loop): it holds several buses as long as the whole
    /// loop while it is rendered, many times the memory of an effect.
    /// </summary>
    public bool IsScore(string sound) => _recipes[sound].Exists(s => s.Op.Name == "sequencer");

    /// <summary>Renders a recipe: runs its statements and gives its <c>out</c> buffer.</summary>
    public SoundBuffer Render(string sound)
    {
        var recipe = new SoundRecipe(this);
        foreach (var (op, args, target, _) in _recipes[sound])
        {
            if (target.Length > 0)
            {
                recipe.Target = recipe[target];
            }

            op.Run(recipe, args);
        }

        return recipe.Result ?? throw new ContentDataException(_entries[sound].File.Name, sound, null, "the recipe has no 'out'");
    }

    private List<(SoundOp, SoundArgs, string, int)> Compile(SoundFile file, SoundEntry entry)
    {
        var list = new List<(SoundOp, SoundArgs, string, int)>();
        var buffers = new HashSet<string>(StringComparer.Ordinal);
        var scored = false;
        var ends = false;
        foreach (var s in entry.Statements)
        {
            var field = $"line {s.Line} {s.Op}";
            if (!_ops.TryGet(s.Op, out var op))
            {
                throw new ContentDataException(file.Name, entry.Name, field, $"'{s.Op}' is not an operation");
            }

            if (op.Needs != null && !_tables.ContainsKey(op.Needs))
            {
                throw new ContentDataException(file.Name, entry.Name, field, $"needs the table '{op.Needs}', and no sound file has it");
            }

            if (s.Target.Length > 0 && !buffers.Contains(s.Target))
            {
                throw new ContentDataException(file.Name, entry.Name, field, $"there is no buffer '{s.Target}' yet");
            }

            var makes = op.Kinds.Length > 0 && op.Kinds[0] == SoundWord.NewBuffer;
            var needsTarget = !makes && op.Name is not ("sequencer" or "out");
            if (needsTarget && s.Target.Length == 0)
            {
                throw new ContentDataException(file.Name, entry.Name, field, "needs the buffer it works on, as 'name: " + s.Op + " ...'");
            }

            var words = s.Words;
            if (words.Length < op.Required || (words.Length > op.Kinds.Length && !op.Variadic))
            {
                var between = op.Required == op.Kinds.Length ? $"{op.Required}" : $"{op.Required} to {op.Kinds.Length}";
                throw new ContentDataException(file.Name, entry.Name, field, $"takes {(op.Variadic ? $"at least {op.Required}" : between)} words ({string.Join(' ', op.Params)}), not {words.Length}");
            }

            var values = new object[words.Length];
            for (var k = 0; k < words.Length; k++)
            {
                var kind = op.Kinds[Math.Min(k, op.Kinds.Length - 1)];
                var name = op.Params[Math.Min(k, op.Params.Length - 1)];
                values[k] = SoundOps.Read(words[k], kind) ?? throw new ContentDataException(file.Name, entry.Name, $"{field}.{name}", $"'{words[k]}' is not {Describe(kind)}");
                var missing = kind switch
                {
                    SoundWord.Buffer when !buffers.Contains(words[k]) => $"there is no buffer '{words[k]}' yet",
                    SoundWord.Voice when !_tables.ContainsKey(words[k]) => $"there is no voice or instrument table '{words[k]}'",
                    SoundWord.Part when !(_entries.TryGetValue(words[k], out var part) && part.Entry.Kind == "part") => $"there is no part '{words[k]}'",
                    _ => null,
                };
                if (missing != null)
                {
                    throw new ContentDataException(file.Name, entry.Name, $"{field}.{name}", missing);
                }
            }

            if (op.Name == "sequencer")
            {
                scored = true;
            }
            else if ((op.Name is "bus" or "place" or "pattern" or "duck") && !scored)
            {
                throw new ContentDataException(file.Name, entry.Name, field, "comes before the recipe's 'sequencer'");
            }

            ends |= op.Name == "out";
            if (makes)
            {
                buffers.Add(words[0]);
            }

            list.Add((op, new SoundArgs(values), s.Target, s.Line));
        }

        if (!ends)
        {
            throw new ContentDataException(file.Name, entry.Name, null, "the recipe has no 'out' statement");
        }

        return list;
    }

    private static string Describe(SoundWord kind) => kind switch
    {
        SoundWord.Int => "a whole number",
        SoundWord.Float => "a number",
        SoundWord.Seed => "a seed (a whole number, 0 or more)",
        SoundWord.Wave => "a waveform (Sine, Square, Saw, Triangle, Noise)",
        _ => "a name",
    };
}
