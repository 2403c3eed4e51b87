/*
 * Looks up objects by slash-separated path under a root and expects each step to match one direct
 * child by its whole name, with null for a partial name, a skipped level or an empty step.
 */
namespace StreetHoldout.Platform.Tests.Engine;

public sealed class TransformFindTests
{
    [Theory]
    [InlineData("Body", "Body")]
    [InlineData("Body/Head", "Head")]
    [InlineData("Body/Head/Eyes", "Eyes")]
    [InlineData("Bo", null)]
    [InlineData("Body/Eyes", null)]
    [InlineData("Head", null)]
    [InlineData("Body/", null)]
    [InlineData("/Body", null)]
    [InlineData("Body//Head", null)]
    [InlineData("", null)]
    public void A_path_names_one_child_per_step(string path, string? found)
    {
        var world = new HeadlessHost().World;
        var root = world.CreateObject("Root");
        var body = world.CreateObject("Body", root.Transform);
        // Shares its first letters with Body, so matching by prefix would show up.
        world.CreateObject("Bodyguard", root.Transform);
        var head = world.CreateObject("Head", body.Transform);
        world.CreateObject("Eyes", head.Transform);

        Assert.Equal(found, root.Transform.Find(path)?.GameObject.Name);
    }
}
