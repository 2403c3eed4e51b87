/*
 * Loads the shipped gameplay data as it stands, then gives GameConfig.Parse copies with one value
 * spoilt and expects a GameConfigException. Shipped reads the real file into a JSON tree, lets the
 * caller change it and returns it as text, so the changed value is the only cause for refusal. The
 * tests look for the path of that value in the message, not for its full wording.
 */
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;
using StreetHoldout.Game.Content;
using StreetHoldout.Game.Tests.Support;

namespace StreetHoldout.Game.Tests.Content;

/// <summary>The wave and unit data file: the shipped one loads, and a bad one stops with a message naming the place.</summary>
public sealed class GameConfigTests
{
    /// <summary>
    /// The shipped file may hold comments and trailing commas; the text Shipped returns has
    /// neither.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The shipped file with one change made to it.</summary>
    public static string Shipped(Action<JsonObject> change)
    {
        // Parsed anew on each call, so one case's change cannot reach another.
        var root = JsonNode.Parse(File.ReadAllText(GameContent.ConfigPath(GameHarness.ContentRoot)), documentOptions: Lenient)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    [Fact]
    public void The_shipped_file_loads()
    {
        var config = GameConfig.Load(GameContent.ConfigPath(GameHarness.ContentRoot));

        Assert.NotEmpty(config.Waves);
        Assert.Contains("Zombie", config.Units.Keys);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("\"fast\"")]
    [InlineData("[]")]
    [InlineData("null")]
    public void A_unit_entry_that_is_not_an_object_is_refused_naming_the_entry(string value)
    {
        // For "null", Parse returns a C# null, and assigning it keeps the key with a JSON null as
        // its value.
        var json = Shipped(root => root["units"]!["Zombie"] = JsonNode.Parse(value));

        var e = Assert.Throws<GameConfigException>(() => GameConfig.Parse(json));

        Assert.Contains("gameplay.json: units.Zombie", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("zombieCount", "2147483647")]
    [InlineData("zombieCount", "1e9")]
    [InlineData("citizenInterval", "1e30")]
    [InlineData("zoom", "100000")]
    public void A_wave_value_past_its_bound_is_refused_naming_the_field(string field, string value)
    {
        // 2147483647 still fits an int, so only a bound on the field can refuse it.
        var json = Shipped(root => root["waves"]![0]![field] = JsonNode.Parse(value));

        var e = Assert.Throws<GameConfigException>(() => GameConfig.Parse(json));

        Assert.Contains($"gameplay.json: waves[0].{field}", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("hp", "2147483647")]
    [InlineData("stepSize", "1e30")]
    [InlineData("waitDuration", "86400")]
    [InlineData("hp", "\"10\"")]
    public void A_unit_value_past_its_bound_or_of_the_wrong_type_is_refused_naming_the_field(string field, string value)
    {
        // The quoted "10" would be a plausible number, so that row tests the type and not the
        // range.
        var json = Shipped(root => root["units"]!["Zombie"]![field] = JsonNode.Parse(value));

        var e = Assert.Throws<GameConfigException>(() => GameConfig.Parse(json));

        Assert.Contains($"gameplay.json: units.Zombie.{field}", e.Message, StringComparison.Ordinal);
    }
}
