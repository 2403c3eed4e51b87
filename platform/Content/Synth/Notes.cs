using System;

namespace StreetHoldout.Platform.Content;

/// <summary>Note names to frequencies, for the music.</summary>
public static class Notes
{
    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// The MIDI number of a note name such as "A4", "C#3" or "Eb2" (C4 = 60); throws on anything else.
    /// </summary>
    public static int Midi(string name)
    {
        if (name.Length < 2)
        {
            throw new ArgumentException($"Not a note name: '{name}'.");
        }

        var semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new ArgumentException($"Not a note name: '{name}'."),
        };
        var i = 1;
        if (name[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (name[i] == 'b')
        {
            semitone--;
            i++;
        }

        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave))
        {
            throw new ArgumentException($"Not a note name: '{name}'.");
        }

        return ((octave + 1) * 12) + semitone;
    }
}
