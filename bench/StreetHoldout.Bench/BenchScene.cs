using System.Collections.Generic;
using System.Numerics;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Animation;
using StreetHoldout.Platform.Graphics;
using StreetHoldout.Platform.Hosting;
using StreetHoldout.Platform.Tweening;
using StreetHoldout.Platform.UI;

namespace StreetHoldout.Bench;

/// <summary>Walks back and forth along its lane: a little arithmetic and a transform write every frame.</summary>
public sealed class Walker : Component
{
    // One instance for every wait: yielding a new WaitSeconds each time would be the routine's own allocation.
    private static readonly WaitSeconds Pause = new(0.25f);

    public float Speed { get; set; } = 1f;

    public float Lane { get; set; }

    public bool Paces { get; set; }

    public int Steps { get; private set; }

    public int Paced { get; private set; }

    /// <summary>Called by the walk clip's end event, once per loop.</summary>
    public void OnStep() => Steps++;

    protected override void Start()
    {
        if (Paces)
        {
            StartRoutine(Pace());
        }
    }

    protected override void Update()
    {
        var x = Transform.LocalPosition.X + (Speed * Time.DeltaTime);
        if (x > 8f || x < -8f)
        {
            Speed = -Speed;
        }

        Transform.LocalPosition = new Vector3(x, Lane, 0f);
    }

    private IEnumerator<object?> Pace()
    {
        while (true)
        {
            Paced++;
            yield return Pause;
            yield return null;
        }
    }
}

/// <summary>Counts down a cool-down and flips the sprite when it runs out, reading its sibling components.</summary>
public sealed class Blinker : Component
{
    private SpriteRenderer? _renderer;
    private Animator? _animator;
    private float _left;

    public float Period { get; set; } = 0.5f;

    /// <summary>Also sets the animator's hit trigger at every flip.</summary>
    public bool Flinches { get; set; }

    protected override void Start()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _animator = GetComponent<Animator>();
        _left = Period;
    }

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left <= 0f && _renderer != null)
        {
            _left += Period;
            _renderer.FlipX = !_renderer.FlipX;
            if (Flinches)
            {
                _animator?.SetTrigger("Hit");
            }
        }
    }
}

/// <summary>A headless world of N walking units, each animated, tweened and updated every frame.</summary>
public static class BenchScene
{
    /// <summary>
    /// The units alone, or (busy) with the other per-frame paths of play as well: a routine per unit, a hit
    /// trigger per unit every blink, a particle emitter on every tenth unit, and a canvas of buttons.
    /// </summary>
    public static HeadlessHost Build(int units, bool busy, out List<Vector2> buttonCentres)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 7 });
        var world = host.World;
        var controller = UnitSet();
        var smoke = new ParticleSettings { Loop = true, Duration = 1f, RateOverTime = 20f, LifetimeMin = 0.4f, LifetimeMax = 0.6f, MaxParticles = 16 };
        var template = new Template("Unit", w =>
        {
            var go = w.CreateObject("Unit");
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.SortingOrder = 1;
            go.AddComponent<Walker>().Paces = busy;
            go.AddComponent<Blinker>().Flinches = busy;
            go.AddComponent<Animator>().Controller = controller;
            return go;
        });

        for (var i = 0; i < units; i++)
        {
            var unit = world.Instantiate(template, new Vector3(world.Random.Range(-8f, 8f), 0f, 0f));
            var walker = unit.GetComponent<Walker>()!;
            walker.Speed = world.Random.Range(0.5f, 2f);
            walker.Lane = (0.5f * world.Random.Range(0, 8)) - 3.5f;
            unit.GetComponent<Blinker>()!.Period = world.Random.Range(0.3f, 1f);
            unit.GetComponent<Animator>()!.Speed = world.Random.Range(0.8f, 1.2f);
            unit.Transform.TweenScale(1.1f, world.Random.Range(0.4f, 0.8f)).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            if (busy && i % 10 == 0)
            {
                var emitter = unit.AddComponent<ParticleSystem>();
                emitter.Settings = smoke;
                emitter.Play();
            }
        }

        buttonCentres = busy ? Buttons(world) : new List<Vector2>();
        return host;
    }

    /// <summary>A HUD of twenty buttons in a row; returns their centres.</summary>
    private static List<Vector2> Buttons(World world)
    {
        var centres = new List<Vector2>();
        var canvas = world.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 20; i++)
        {
            var go = world.CreateObject("Button" + i, canvas.Transform);
            var rect = go.AddComponent<RectTransform>();
            rect.SetAnchor(Vector2.Zero);
            rect.SizeDelta = new Vector2(56f, 56f);
            rect.AnchoredPosition = new Vector2(40f + (60f * i), 40f);
            go.AddComponent<Image>();
            go.AddComponent<Button>().OnClick.AddListener(Clicks.Count);
            var label = world.CreateObject("Label", go.Transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<Label>().Text = "B" + i;
            centres.Add(rect.CanvasRect.Center);
        }

        return centres;
    }

    /// <summary>A four-frame looping walk with a bob and an end event once per loop, and a short hit that returns to it.</summary>
    private static AnimatorController UnitSet()
    {
        var texture = new Texture("Walk", 160, 48);
        var frames = new Sprite[5];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = new Sprite("Walk" + i, texture, new PixelRect(i * 32, 0, 32, 48), new Vector2(0.5f, 0f), 16f);
        }

        var walk = new AnimationClip("Walk", 0.5f, loop: true)
            .WithSprites(SpriteTrack.FromFrames(string.Empty, frames[..4], 8f))
            .WithTrack(string.Empty, AnimatedProperty.Rotation, new Keyframe(0f, -0.05f), new Keyframe(0.25f, 0.05f), new Keyframe(0.5f, -0.05f))
            .WithEndEvent(nameof(Walker.OnStep));
        var hit = new AnimationClip("Hit", 0.2f).WithSprites(SpriteTrack.FromFrames(string.Empty, frames[4..], 5f));
        var set = new AnimatorController("Unit").State("Walk", walk).State("Hit", hit, next: "Walk").Trigger("Hit", "Hit", "Walk");
        set.Validate();
        return set;
    }
}

/// <summary>Counts button clicks, so that the click handler is a cached delegate that allocates nothing.</summary>
public static class Clicks
{
    public static int Total { get; private set; }

    public static void Count() => Total++;
}
