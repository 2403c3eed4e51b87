/*
 * Feeds GameConfig.Load a table of damaged data files and checks that each is refused with a
 * message that starts with the file name and the place at fault. Build fills the table through
 * four small helpers: Json edits the shipped data as a tree, Text and Raw give whole contents, and
 * Special asks for something other than an ordinary file. The theory receives a name, looks up the
 * variant, puts it in a fresh folder and loads it under a time limit. A variant without a place
 * must load without a fault.
 */
using System.IO;
using System.Text;
using System.Text.Json.Nodes;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Tests.Content;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Faults;

/// <summary>
/// The wave and unit data file against a corpus of bad variants: each one stops with a GameConfigException whose
/// message names the file and the place (or loads, where the variant is still good); none crashes otherwise,
/// hangs, or takes the game's memory.
/// </summary>
public sealed class GameConfigCorpusTests
{
    /// <summary>A variant: its bytes (or a special file), and the place its message must name; null where it loads.</summary>
    private sealed record Variant(Func<byte[]>? Bytes, string? Special, string? Place);

    /// <summary>
    /// Built once, before the first test runs. Names must be unique, since a second Add under the
    /// same name throws and would stop the whole class from loading.
    /// </summary>
    private static readonly Dictionary<string, Variant> Corpus = Build();

    /// <summary>
    /// Hands out the names alone, because a variant holds a delegate; the test finds the rest in
    /// the table.
    /// </summary>
    public static TheoryData<string> Names => new(Corpus.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_bad_data_file_stops_with_a_message_naming_the_place(string name)
    {
        var variant = Corpus[name];
        var folder = TitleHarness.NewDataFolder();
        var path = Path.Join(folder, GameConfig.FileName);
        // Ordinary variants are written as bytes. The special ones go through BadRecordCorpus,
        // which reports whether it could put the file in place; if it could not, the load and its
        // checks are passed over.
        var placed = variant.Bytes != null
            ? Write(path, variant.Bytes())
            : BadRecordCorpus.Place(new BadRecordCorpus.Case(name, null, variant.Special, false), path);
        if (placed)
        {
            Exception? fault = null;
            BadRecordCorpus.Within10Seconds(
                () =>
                {
                    try
                    {
                        GameConfig.Load(path);
                    }
                    catch (GameConfigException e)
                    {
                        // Kept for the checks after the time limit. Other exception types are not
                        // caught here, so a crash of another kind is not taken for a proper
                        // refusal.
                        fault = e;
                    }
                },
                path);

            if (variant.Place == null)
            {
                Assert.Null(fault);
            }
            else
            {
                Assert.NotNull(fault);
                // A prefix is enough, so the wording after the place may change freely. The
                // message carries the short file name, while FilePath must hold the full path.
                Assert.StartsWith("gameplay.json: " + variant.Place, fault!.Message, StringComparison.Ordinal);
                Assert.Equal(path, ((GameConfigException)fault).FilePath);
            }
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Returns true so that it can stand beside Place in the conditional above: a plain write that
    /// does not throw has put the file in place.
    /// </summary>
    private static bool Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return true;
    }

    private static Dictionary<string, Variant> Build()
    {
        var corpus = new Dictionary<string, Variant>(StringComparer.Ordinal);
        // The change is stored and applied when the test asks for the bytes, so building the table
        // edits nothing.
        void Json(string name, Action<JsonObject> change, string? place) =>
            corpus.Add(name, new Variant(() => Encoding.UTF8.GetBytes(GameConfigTests.Shipped(change)), null, place));
        void Text(string name, Func<string> text, string? place) =>
            corpus.Add(name, new Variant(() => Encoding.UTF8.GetBytes(text()), null, place));
        void Raw(string name, Func<byte[]> bytes, string? place) => corpus.Add(name, new Variant(bytes, null, place));
        void Special(string name, string special, string place) => corpus.Add(name, new Variant(null, special, place));

        // Read while the table is built, so the shipped file must exist before any case can run.
        // The text cases below cut it, pad it or replace parts of it.
        var shipped = File.ReadAllText(GameContent.ConfigPath(GameHarness.ContentRoot));
        Text("the shipped file", () => shipped, null);
        Raw("the shipped file with a byte-order mark", () => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(shipped)], null);

        // Every unit value, of every wrong type and past every bound.
        var badValues = new (string Name, string Json)[] { ("a text", "\"x\""), ("null", "null"), ("a list", "[]"), ("an object", "{}"), ("true", "true"), ("negative", "-1"), ("huge", "1e30") };
        foreach (var field in new[] { "hp", "stepSize", "waitDuration", "moveDuration", "hitSlipLength", "crySoundAt", "lyingHp", "hpReduceDuration" })
        {
            foreach (var (what, json) in badValues)
            {
                // Parsed inside the lambda because a JsonNode can have one parent at most, so each
                // run needs a fresh node. Parsing the text null gives a C# null, which the indexer
                // stores as a JSON null.
                Json($"units.FatZombie.{field} {what}", r => r["units"]!["FatZombie"]![field] = JsonNode.Parse(json), $"units.FatZombie.{field}");
            }
        }

        // Still a valid int, so it is the range check that must refuse it; the 10.5 below tests
        // the whole-number rule instead.
        Json("units.Zombie.hp 2147483647", r => r["units"]!["Zombie"]!["hp"] = int.MaxValue, "units.Zombie.hp");
        Json("units.Zombie.hp 10.5", r => r["units"]!["Zombie"]!["hp"] = 10.5, "units.Zombie.hp");
        Json("units.Zombie.kind unknown", r => r["units"]!["Zombie"]!["kind"] = "Vampire", "units.Zombie.kind");
        Json("units.Zombie.kind a number", r => r["units"]!["Zombie"]!["kind"] = 3, "units.Zombie.kind");
        Json("units.Zombie.kind missing", r => r["units"]!["Zombie"]!.AsObject().Remove("kind"), "units.Zombie.kind");
        Json("units.Zombie.hp missing", r => r["units"]!["Zombie"]!.AsObject().Remove("hp"), "units.Zombie.hp");
        Json("units.Zombie an unknown field", r => r["units"]!["Zombie"]!["speed"] = 3, "units.Zombie.speed");
        foreach (var (what, json) in new[] { ("5", "5"), ("\"fast\"", "\"fast\""), ("[]", "[]"), ("null", "null") })
        {
            Json($"units.Zombie is {what}", r => r["units"]!["Zombie"] = JsonNode.Parse(json), "units.Zombie");
        }

        Json("units empty", r => r["units"] = new JsonObject(), "units");
        Json("units a list", r => r["units"] = new JsonArray(), "units");
        // A missing top-level part has no path of its own, so the message names it in quotes
        // instead.
        Json("units missing", r => r.Remove("units"), "'units' is missing");
        // The expected place stops after the dot, so the test does not depend on how the overlong
        // name is shown. DeepClone is needed because the Zombie node already has a parent.
        Json("a unit name of 65 characters", r => r["units"]![new string('z', 65)] = r["units"]!["Zombie"]!.DeepClone(), "units.");
        Json("65 units", r =>
        {
            for (var i = 0; i < 65; i++)
            {
                r["units"]!["Extra" + i] = r["units"]!["Zombie"]!.DeepClone();
            }
        }, "units");

        // Every wave value.
        foreach (var (field, value) in new (string, JsonNode?)[]
                 {
                     ("zombieCount", 2147483647), ("zombieCount", 501), ("zombieCount", -1), ("zombieCount", 1.5), ("zombieCount", "8"), ("zombieCount", null),
                     ("zoom", 0), ("zoom", 100000), ("zoom", "6"), ("citizenInterval", 0), ("citizenInterval", 1e30), ("citizenInterval", new JsonArray()),
                 })
        {
            // Uses the third wave, so a message that named the wrong index would be noticed. A C#
            // null stands for a JSON null, and the case name then falls back to the word null.
            Json($"waves[2].{field} {value?.ToJsonString() ?? "null"}", r => r["waves"]![2]![field] = value, $"waves[2].{field}");
        }

        Json("waves[0].zombieCount missing", r => r["waves"]![0]!.AsObject().Remove("zombieCount"), "waves[0].zombieCount");
        Json("waves[0] an unknown field", r => r["waves"]![0]!["bossCount"] = 1, "waves[0].bossCount");
        Json("waves[0].zombies a list", r => r["waves"]![0]!["zombies"] = new JsonArray(), "waves[0].zombies");
        Json("waves[0].zombies empty", r => r["waves"]![0]!["zombies"] = new JsonObject(), "waves[0].zombies");
        // Each weight is allowed by itself, but together they leave nothing to draw, so the table
        // is blamed and not an entry. A negative weight, in the next case, is blamed on its entry.
        Json("waves[0].zombies all weights 0", r => r["waves"]![0]!["zombies"] = new JsonObject { ["Zombie"] = 0 }, "waves[0].zombies");
        Json("waves[0].zombies a negative weight", r => r["waves"]![0]!["zombies"]!["Zombie"] = -1, "waves[0].zombies.Zombie");
        Json("waves[0].zombies a text weight", r => r["waves"]![0]!["zombies"]!["Zombie"] = "1", "waves[0].zombies.Zombie");
        Json("waves[0].zombies a huge weight", r => r["waves"]![0]!["zombies"]!["Zombie"] = 1e30, "waves[0].zombies.Zombie");
        Json("waves[0].zombies an unknown unit", r => r["waves"]![0]!["zombies"]!["Ghoul"] = 1, "waves[0].zombies.Ghoul");
        // The unit exists but is of the wrong kind for this table. The same goes for the boss
        // below and for a zombie among the citizens.
        Json("waves[0].zombies a citizen", r => r["waves"]![0]!["zombies"]!["Citizen"] = 1, "waves[0].zombies.Citizen");
        Json("waves[0].zombies a boss", r => r["waves"]![0]!["zombies"]!["BossBrute"] = 1, "waves[0].zombies.BossBrute");
        Json("waves[0].citizens a zombie", r => r["waves"]![0]!["citizens"]!["Zombie"] = 1, "waves[0].citizens.Zombie");
        Json("waves[0].citizens a number", r => r["waves"]![0]!["citizens"] = 3, "waves[0].citizens");
        // A missing subtitle is reported at the wave, with the field in quotes, while a missing
        // zombieCount or language is reported under its own path.
        Json("waves[0].subtitle missing", r => r["waves"]![0]!.AsObject().Remove("subtitle"), "waves[0]: 'subtitle'");
        Json("waves[0].subtitle a text", r => r["waves"]![0]!["subtitle"] = "Night", "waves[0].subtitle");
        Json("waves[0].subtitle.ko missing", r => r["waves"]![0]!["subtitle"]!.AsObject().Remove("ko"), "waves[0].subtitle.ko");
        Json("waves[0].subtitle.ja a number", r => r["waves"]![0]!["subtitle"]!["ja"] = 1, "waves[0].subtitle.ja");
        Json("waves[0].subtitle.en blank", r => r["waves"]![0]!["subtitle"]!["en"] = "  ", "waves[0].subtitle.en");
        Json("waves[0].subtitle.en of 201 characters", r => r["waves"]![0]!["subtitle"]!["en"] = new string('a', 201), "waves[0].subtitle.en");
        Json("waves[0].subtitle another language", r => r["waves"]![0]!["subtitle"]!["fr"] = "Nuit", "waves[0].subtitle.fr");
        Json("waves[0] a number", r => r["waves"]![0] = 5, "waves[0]");
        Json("waves empty", r => r["waves"] = new JsonArray(), "waves");
        Json("waves an object", r => r["waves"] = new JsonObject(), "waves");
        Json("1001 waves", r =>
        {
            var waves = r["waves"]!.AsArray();
            // Runs until there is one wave more than MaxWaves, the smallest count that breaks the
            // limit.
            while (waves.Count <= GameConfig.MaxWaves)
            {
                waves.Add(waves[0]!.DeepClone());
            }
        }, "waves");
        Json("bosses empty", r => r["bosses"] = new JsonArray(), "bosses");
        Json("bosses a text", r => r["bosses"] = "BossBrute", "bosses");
        // The added entry is expected at index 2, so this case and the two below rely on the
        // shipped list having exactly two bosses.
        Json("bosses a zombie", r => r["bosses"]!.AsArray().Add("Zombie"), "bosses[2]");
        Json("bosses an unknown unit", r => r["bosses"]!.AsArray().Add("Dragon"), "bosses[2]");
        Json("bosses a number", r => r["bosses"]!.AsArray().Add(7), "bosses[2]");
        Json("an unknown top-level field", r => r["music"] = "loud", "music");

        // Text that is no valid JSON, or no object, or too large or deep.
        foreach (var cut in new[] { 1, 10, 200, 1000, 2500, 4000 })
        {
            // The shipped text must be longer than the largest cut of 4000 characters, or the
            // slice itself would throw.
            Text($"cut after {cut} characters", () => shipped[..cut], "not valid JSON");
        }

        Text("empty", () => string.Empty, "not valid JSON");
        // This and the next two are valid JSON, so they get past the parser and must be refused
        // for not being an object.
        Text("a list", () => "[1, 2, 3]", "the file must hold one object");
        Text("a number", () => "42", "the file must hold one object");
        Text("null", () => "null", "the file must hold one object");
        // Done on the text because a JsonObject cannot hold the same key twice. If the shipped
        // spelling or spacing changes, Replace finds nothing, the file loads and the case fails;
        // the next case depends on the exact text in the same way.
        Text("a unit given twice", () => shipped.Replace("\"Nurse\":", "\"Zombie\":", StringComparison.Ordinal), "units.Zombie: is given twice");
        Text("a field given twice", () => shipped.Replace("\"hp\": 10, \"stepSize\": 0.45", "\"hp\": 10, \"hp\": 2147483647, \"stepSize\": 0.45", StringComparison.Ordinal), "units.Zombie.hp: is given twice");
        Text("nested 1000 deep", () => "{\"units\":" + new string('[', 1000) + new string(']', 1000) + "}", "not valid JSON");
        // Trailing spaces are legal JSON, so size is the one thing wrong here. The refusal must
        // come from reading, not from parsing.
        Text("2 MB of spaces", () => shipped + new string(' ', 2 * 1024 * 1024), "the file cannot be read");
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one. The text around it
        // is good JSON, so a reader that quietly replaced bad bytes would get past this point.
        Raw("not UTF-8", () => [.. Encoding.UTF8.GetBytes("{ \"units\": \""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\" }")], "the file cannot be read");
        // GetBytes writes no byte-order mark, so nothing at the start of the file announces the
        // encoding.
        Raw("UTF-16", () => Encoding.Unicode.GetBytes(shipped), "the file cannot be read");
        // Opening a FIFO that has no writer can block for good, which is one reason for the time
        // limit around the load.
        Special("a FIFO", "fifo", "the file cannot be read");
        // This device and the next have no end, so reading until the end would fill the memory;
        // the sparse file claims 10 GB while taking little disk space.
        Special("a link to /dev/zero", "/dev/zero", "the file cannot be read");
        Special("a link to /dev/urandom", "/dev/urandom", "the file cannot be read");
        Special("a sparse file of 10 GB", "sparse", "the file cannot be read");
        Special("a folder", "folder", "the file cannot be read");
        Special("missing", "dangling", "the file cannot be read");
        return corpus;
    }
}
