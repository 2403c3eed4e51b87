using StreetHoldout.Game.Content;
using StreetHoldout.Game.Content.Audio;

namespace StreetHoldout.Game.Scenes;

/// <summary>
/// Hands sounds to what a scene built before they were made (the title's menus are built while the sounds are
/// still being synthesised, and do not wait for them): at once when they are there, else on the first frame
/// after they are made. It sits on an object that stays active, since the menus it serves are often hidden.
/// </summary>
public sealed class SoundsWhenMade : Component
{
    private readonly List<Action<GameSounds>> _waiting = new();
    private GameContent? _content;

    /// <summary>Gives the sounds to <paramref name="give"/> now, or once they are made.</summary>
    public static void Give(GameObject holder, GameContent content, Action<GameSounds> give)
    {
        if (content.SoundsReady)
        {
            give(content.Sounds);
            return;
        }

        var waiter = holder.GetComponent<SoundsWhenMade>() ?? holder.AddComponent<SoundsWhenMade>();
        waiter._content = content;
        waiter._waiting.Add(give);
        waiter.Enabled = true;
    }

    protected override void Update()
    {
        if (_content == null || !_content.SoundsReady)
        {
            return;
        }

        foreach (var give in _waiting)
        {
            give(_content.Sounds);
        }

        _waiting.Clear();
        Enabled = false;
    }
}
