namespace StreetHoldout.Game.Scenes;

/// <summary>The animation sets of the play screen's banners and covers, as property tracks over their children.</summary>
internal static class UiAnimations
{
    /// <summary>The wave banner: it pops in, holds for two seconds and fades away.</summary>
    public static AnimatorController WaveCounter()
    {
        var hidden = new AnimationClip("WaveCounter@Hidden", 0.1f, loop: true)
            .WithTrack("", AnimatedProperty.GroupAlpha, new Keyframe(0f, 0f));
        var show = new AnimationClip("WaveCounter@Show", 3.0f)
            .WithTrack("", AnimatedProperty.GroupAlpha, new Keyframe(0f, 0f), new Keyframe(0.25f, 1f), new Keyframe(2.4f, 1f), new Keyframe(3.0f, 0f))
            .WithTrack("", AnimatedProperty.ScaleUniform, new Keyframe(0f, 1.6f), new Keyframe(0.2f, 0.95f), new Keyframe(0.3f, 1f), new Keyframe(3f, 1f))
            .WithTrack("", AnimatedProperty.AnchoredPositionY, new Keyframe(0f, HudLayout.WaveBannerY), new Keyframe(2.4f, HudLayout.WaveBannerY), new Keyframe(3.0f, HudLayout.WaveBannerY + 30f));
        return new AnimatorController("WaveCounter")
            .State("WaveCounter@Hidden", hidden)
            .State("WaveCounter@Show", show, next: "WaveCounter@Hidden");
    }

    /// <summary>
    /// The boss warning: it sweeps in from the right, flashes, and sweeps out to the left. The flashing dims the
    /// sign by up to 45 % of its brightness times the flash strength (1 full, toned down for the player's setting;
    /// at 0 the sign stays steady).
    /// </summary>
    public static AnimatorController WarningSign(float flashStrength)
    {
        var low = 1f - (0.45f * flashStrength);
        var hidden = new AnimationClip("Warnings@hidden", 0.1f, loop: true)
            .WithTrack("", AnimatedProperty.GroupAlpha, new Keyframe(0f, 0f));
        var move = new AnimationClip("Warnings@move", 2.6f)
            .WithTrack("", AnimatedProperty.GroupAlpha, new Keyframe(0f, 1f), new Keyframe(2.5f, 1f), new Keyframe(2.6f, 0f))
            .WithTrack("", AnimatedProperty.AnchoredPositionX, new Keyframe(0f, 1100f), new Keyframe(0.3f, 0f), new Keyframe(2.2f, 0f), new Keyframe(2.6f, -1100f))
            .WithTrack(new PropertyTrack("Sign", AnimatedProperty.Brightness, [
                new Keyframe(0.3f, 1f), new Keyframe(0.5f, low), new Keyframe(0.7f, 1f), new Keyframe(0.9f, low),
                new Keyframe(1.1f, 1f), new Keyframe(1.3f, low), new Keyframe(1.5f, 1f), new Keyframe(1.7f, low), new Keyframe(1.9f, 1f),
            ]));
        return new AnimatorController("WarningSign")
            .State("Warnings@hidden", hidden)
            .State("Warnings@move", move, next: "Warnings@hidden");
    }

    /// <summary>The game-over cover: it fades in, the panel and then the board drop into place (then the count-up starts); hiding fades it out.</summary>
    public static AnimatorController GameOverCover()
    {
        var show = new AnimationClip("GameOverCover@Show", 0.8f)
            .WithTrack("", AnimatedProperty.GroupAlpha, new Keyframe(0f, 0f), new Keyframe(0.35f, 1f))
            .WithTrack("Panel", AnimatedProperty.AnchoredPositionY, new Keyframe(0f, 420f), new Keyframe(0.55f, -12f), new Keyframe(0.7f, 6f), new Keyframe(0.8f, 0f))
            .WithTrack("Board", AnimatedProperty.AnchoredPositionY, new Keyframe(0f, 480f), new Keyframe(0.1f, 480f), new Keyframe(0.62f, -10f), new Keyframe(0.74f, 5f), new Keyframe(0.8f, 0f))
            .WithEndEvent("showZombieKillCountEffect");
        var shown = new AnimationClip("GameOverCover@Shown", 0.1f, loop: true)
            .WithTrack("", AnimatedProperty.GroupAlpha, new Keyframe(0f, 1f));
        var hide = new AnimationClip("GameOverCover@Hide", 0.45f)
            .WithTrack("", AnimatedProperty.GroupAlpha, new Keyframe(0f, 1f), new Keyframe(0.45f, 0f))
            .WithTrack("Panel", AnimatedProperty.AnchoredPositionY, new Keyframe(0f, 0f), new Keyframe(0.45f, -60f))
            .WithTrack("Board", AnimatedProperty.AnchoredPositionY, new Keyframe(0f, 0f), new Keyframe(0.45f, -60f))
            .WithEndEvent("onHideDone");
        return new AnimatorController("GameOverCover")
            .State("GameOverCover@Shown", shown)
            .State("GameOverCover@Show", show, next: "GameOverCover@Shown")
            .State("GameOverCover@Hide", hide);
    }

    /// <summary>A gentle back and forth along one axis, away from the control pointed at and back: the first-play hints.</summary>
    public static AnimatorController Bob(string name, AnimatedProperty axis, float from, float reach, float period)
    {
        var clip = new AnimationClip(name + "@Bob", period, loop: true)
            .WithTrack("", axis, new Keyframe(0f, from), new Keyframe(period / 2f, from + reach), new Keyframe(period, from));
        return new AnimatorController(name).State(name + "@Bob", clip);
    }

    /// <summary>A pulse for controls that want the eye: the ring of the panic area.</summary>
    public static AnimatorController Pulse(string name, float period)
    {
        var clip = new AnimationClip(name + "@Pulse", period, loop: true)
            .WithTrack("", AnimatedProperty.ScaleUniform, new Keyframe(0f, 1f), new Keyframe(period / 2f, 1.12f), new Keyframe(period, 1f));
        return new AnimatorController(name).State(name + "@Pulse", clip);
    }
}
