using System;
using System.Collections.Generic;

namespace StreetHoldout.Platform.Graphics;

/// <summary>
/// Particle arrays handed back by emitters that were destroyed, by length, for the next emitters of that size:
/// every unit of a wave carries an emitter for its hits, and a new wave's units would otherwise each make one.
/// An array taken is cleared, so an emitter never starts with another's particles.
/// </summary>
internal sealed class ParticleBuffers
{
    /// <summary>How many arrays of one length are kept at most; more than a crowded street needs.</summary>
    private const int KeptPerLength = 256;

    private readonly Dictionary<int, Stack<Particle[]>> _free = new();

    public Particle[] Take(int length)
    {
        if (_free.TryGetValue(length, out var free) && free.Count > 0)
        {
            var buffer = free.Pop();
            Array.Clear(buffer);
            return buffer;
        }

        return new Particle[length];
    }

    public void Give(Particle[] buffer)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        if (!_free.TryGetValue(buffer.Length, out var free))
        {
            free = new Stack<Particle[]>(64);
            _free[buffer.Length] = free;
        }

        if (free.Count < KeptPerLength)
        {
            free.Push(buffer);
        }
    }

    /// <summary>How many arrays of a length wait; for tests.</summary>
    public int Waiting(int length) => _free.TryGetValue(length, out var free) ? free.Count : 0;
}
