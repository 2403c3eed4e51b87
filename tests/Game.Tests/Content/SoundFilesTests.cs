/*
 * Tests the text files the game's sounds are rendered from, using the shipped set, broken snippets
 * and a small recipe written to a temporary folder. The shipped folder is loaded into a book whose
 * sound names must match the clips in GameSounds. Snippets skip the disk and go through
 * SoundFile.Parse into a fresh SoundBook, where the error must lead an editor to the spot.
 */
using System.IO;
using System.Linq;
using StreetHoldout.Game.Content.Audio;
using StreetHoldout.Game.Tests.Support;
using StreetHoldout.Platform.Content;

namespace StreetHoldout.Game.Tests.Content;

public sealed class SoundFilesTests
{
    [Fact]
    public void Every_sound_file_loads_and_makes_every_sound_the_game_plays()
    {
        var book = SoundFiles.Load(SoundFiles.Folder(GameHarness.ContentRoot));
        var sounds = GameHarness.Content.Sounds;
        // OfType drops nulls, so a sound that was never made shows up as a missing name in the
        // next check.
        var clips = typeof(GameSounds).GetProperties().Select(p => p.GetValue(sounds)).OfType<AudioClip>().ToList();

        // Sorting both sides makes order irrelevant while still catching a recipe no property
        // uses, a property without a recipe, and a name used twice.
        Assert.Equal(clips.Select(c => c.Name).Order(), book.Sounds.Order());
        foreach (var clip in clips)
        {
            Assert.NotEmpty(clip.Samples);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // Silence would pass the range check above, since 0 lies between -1 and 1.
            Assert.True(clip.Samples.Any(s => s != 0f), $"{clip.Name} is silent");
        }
    }

    [Theory]
    [InlineData("sound a peak 0.5\n  buffer b1 0.1 1\n  b1: low-pass 0 0.1 high 200\n  out b1\n", "entry 'a', field 'line 3 low-pass.from-hz'", "'high' is not a number")]
    [InlineData("sound a peak 0.5\n  buffer b1 0.1 1\n  b1: wobble 1\n  out b1\n", "entry 'a', field 'line 3 wobble'", "not an operation")]
    [InlineData("sound a peak 0.5\n  buffer b1 0.1 1\n  b2: gain 2\n  out b1\n", "entry 'a', field 'line 3 gain'", "no buffer 'b2'")]
    [InlineData("sound a peak 0.5\n  buffer b1 0.1 1\n  b1: mix n1 0 1\n  out b1\n", "entry 'a', field 'line 3 mix.source'", "no buffer 'n1'")]
    [InlineData("sound a peak 0.5\n  buffer b1 0.1 1\n  gain 2\n  out b1\n", "entry 'a', field 'line 3 gain'", "needs the buffer it works on")]
    [InlineData("sound a peak 0.5\n  bus b1 1\n  out b1\n", "entry 'a', field 'line 2 bus'", "before the recipe's 'sequencer'")]
    [InlineData("sound a peak 0.5\n  buffer b1 0.1 1\n", "entry 'a'", "no 'out'")]
    [InlineData("sound a peak 0.5\n  voice v1 nobody\n  out v1\n", "entry 'a', field 'line 2 voice.voice'", "no voice or instrument table 'nobody'")]
    [InlineData("voice v\n  length 0.5\n  pitch 0 100\n  loudness 0 1\n  growl 2\n", "entry 'v', field 'growl'", "not a field of a voice")]
    [InlineData("voice v\n  length 0.5\n  pitch 0 100 1\n  loudness 0 1\n", "entry 'v', field 'pitch'", "pairs of time and value")]
    [InlineData("voice v\n  length 0.5\n  loudness 0 1\n", "entry 'v', field 'pitch'", "is missing")]
    [InlineData("voice v\n  length 0.5\n  pitch 0 100\n  loudness 0 1\n  from 500 800\n", "entry 'v', field 'from'", "five numbers")]
    [InlineData("instrument pad\n  seed 991\n  detune 0.0045\n", "entry 'pad', field 'phase-spread-a'", "is missing")]
    [InlineData("instrument pad\n  seed 991\n  wobble 2\n", "entry 'pad', field 'wobble'", "not a key of the pad")]
    [InlineData("instrument kazoo\n  seed 1\n", "entry 'kazoo'", "no instrument 'kazoo'")]
    [InlineData("sound a peak own\n  sequencer 120 1 22050\n  bass n1 22050 110 0.2\n  out n1\n", "entry 'a', field 'line 3 bass'", "needs the table 'bass'")]
    [InlineData("sound a peak own\n  part k1 kick\n  out k1\n", "entry 'a', field 'line 2 part.part'", "no part 'kick'")]
    public void A_broken_sound_file_fails_naming_the_file_the_entry_and_the_field(string text, string where, string problem)
    {
        // The book has the real operations and table reader but no shipped entries, so a name such
        // as 'nobody' cannot be found by accident.
        var book = new SoundBook(SoundFiles.Ops(), SoundFiles.ReadTable);
        // Parse runs inside the lambda as well, so the error may come from parsing or from adding.
        var e = Assert.Throws<ContentDataException>(() => book.Add([SoundFile.Parse("audio/broken", text)]));
        Assert.StartsWith("audio/broken: ", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_recipe_renders_the_same_samples_every_time_and_an_edited_file_changes_the_source_hash()
    {
        var folder = Path.Join(Path.GetTempPath(), "audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var text = "sound tick peak 0.3\n  buffer b1 0.05 7\n  b1: ping 0 1760 0.6 0.03\n  b1: declick 0.002\n  out b1\n";
            File.WriteAllText(Path.Join(folder, "ui.sound"), text);
            var book = SoundFiles.Load(folder);
            // Samples are compared one by one and exactly, with no tolerance, so any unseeded
            // randomness in a recipe would fail here.
            Assert.Equal(book.Render("tick").Samples, book.Render("tick").Samples);

            var before = SoundFiles.SourceHash(folder);
            // 1761 is as long as 1760, so the file's size alone could not reveal the edit.
            File.WriteAllText(Path.Join(folder, "ui.sound"), text.Replace("1760", "1761", StringComparison.Ordinal));
            Assert.NotEqual(before, SoundFiles.SourceHash(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
