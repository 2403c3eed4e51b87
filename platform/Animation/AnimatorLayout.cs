using System.Collections.Generic;

namespace StreetHoldout.Platform.Animation;

/// <summary>
/// What every animator of one animation set looks up, worked out once for the set: the distinct child paths its
/// clips' tracks point at, and the distinct event names they call, each with its index; for each clip, the index
/// of each track's path and of each event's name. An animator then keeps one target per path and one receiver
/// per name, instead of a binding per clip: copies of a template, made many times a minute, share all the rest.
/// </summary>
internal sealed class AnimatorLayout
{
    private readonly Dictionary<AnimationClip, ClipLayout> _clips = new(ReferenceEqualityComparer.Instance);

    private AnimatorLayout(string[] paths, string[] events)
    {
        Paths = paths;
        EventNames = events;
    }

    public string[] Paths { get; }

    public string[] EventNames { get; }

    public static AnimatorLayout Of(AnimatorController controller)
    {
        var paths = new List<string>();
        var events = new List<string>();
        var clips = new List<(AnimationClip Clip, ClipLayout Layout)>();
        foreach (var state in controller.States)
        {
            var clip = state.Clip;
            if (clips.Exists(c => ReferenceEquals(c.Clip, clip)))
            {
                continue;
            }

            var sprites = new int[clip.SpriteTracks.Count];
            for (var i = 0; i < sprites.Length; i++)
            {
                sprites[i] = IndexOf(paths, clip.SpriteTracks[i].Path);
            }

            var properties = new int[clip.PropertyTracks.Count];
            for (var i = 0; i < properties.Length; i++)
            {
                properties[i] = IndexOf(paths, clip.PropertyTracks[i].Path);
            }

            var names = new int[clip.Events.Count];
            for (var i = 0; i < names.Length; i++)
            {
                names[i] = IndexOf(events, clip.Events[i].FunctionName);
            }

            clips.Add((clip, new ClipLayout(sprites, properties, names)));
        }

        var layout = new AnimatorLayout(paths.ToArray(), events.ToArray());
        foreach (var (clip, clipLayout) in clips)
        {
            layout._clips[clip] = clipLayout;
        }

        return layout;
    }

    /// <summary>The clip's indexes; none when the clip is not one of the set's or has changed since.</summary>
    public ClipLayout? Of(AnimationClip clip) =>
        _clips.TryGetValue(clip, out var layout) && layout.Fits(clip) ? layout : null;

    private static int IndexOf(List<string> names, string name)
    {
        var index = names.IndexOf(name);
        if (index < 0)
        {
            index = names.Count;
            names.Add(name);
        }

        return index;
    }
}

/// <summary>For one clip: the path index of each sprite and property track, the name index of each event.</summary>
internal sealed class ClipLayout(int[] spritePaths, int[] propertyPaths, int[] events)
{
    public int[] SpritePaths { get; } = spritePaths;

    public int[] PropertyPaths { get; } = propertyPaths;

    public int[] Events { get; } = events;

    /// <summary>False once tracks or events were added to the clip after the layout was made.</summary>
    public bool Fits(AnimationClip clip) =>
        clip.SpriteTracks.Count == SpritePaths.Length && clip.PropertyTracks.Count == PropertyPaths.Length && clip.Events.Count == Events.Length;
}
