using System;
using System.IO;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Desktop.Rendering;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Content;
using StreetHoldout.Platform.Graphics.Drawing;
using StreetHoldout.Game.Scenes;
using Vector2 = System.Numerics.Vector2;

namespace StreetHoldout.Desktop;

/// <summary>
/// The window: steps the world at a fixed 60 Hz (<see cref="FramePacer"/>; a stall catches up at most 0.1 s)
/// and draws the 1280 × 720 virtual screen letterboxed into whatever size the window has. F11 and Alt+Enter
/// toggle fullscreen; F12 saves a screenshot into the user data folder. The display settings (mode, window size,
/// V-sync) and the frame-rate counter follow the player's settings as they change.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    private const float FrameSeconds = 1f / 60f;

    private readonly GraphicsDeviceManager _graphics;
    private readonly Settings _settings;
    private readonly UserSettings _user;
    private readonly FrameRate _frameRate = new();
    private readonly System.Diagnostics.Stopwatch _fpsClock = System.Diagnostics.Stopwatch.StartNew();
    private long _fpsDraws;
    private readonly Log _log;
    private readonly Storage _storage;
    private readonly InputSnapshot _snapshot = new();
    private World? _world;
    private InputAdapter? _input;
    private FrameRenderer? _renderer;
    private TextureCache? _textures;
    private FontCache? _fonts;
    private IDisposable? _audio;
    private EmbeddedLeaderboard? _leaderboard;
    private long _frames;
    private ScreenFit _fit;
    private readonly ScalingMode _scaling;
    private bool _screenshotWanted;
    private long _draws;
    private long _lastReportFrame;
    private long _lastReportDraws;
    private string? _screenshotPath;
    private FrameMeter? _meter;
    private readonly FramePacer _pacer;
    private readonly ContentStart _content;
    private readonly Func<Point, Vector2> _toCanvas;
    private readonly AllocationCensus? _census;

    public DesktopGame(Settings settings, UserSettings user, Log log, Storage storage, ContentStart content)
    {
        _settings = settings;
        _content = content;
        // Made once: a method group passed each frame would be a new delegate every frame.
        _toCanvas = ToCanvas;
        _user = user;
        _log = log;
        _storage = storage;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(320, settings.GetInt("Window:Width", 1280)),
            PreferredBackBufferHeight = Math.Max(180, settings.GetInt("Window:Height", 720)),
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        ApplyDisplay(apply: false);
        user.Changed += OnSettingChanged;
        // The frame redraws every pixel of the window: keep the back buffer as it is between targets, rather
        // than have MonoGame clear it each time it is set again.
        _graphics.PreparingDeviceSettings += static (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        _scaling = ScreenFit.ParseMode(settings.GetString("Window:Scaling"));
        // Our own pacer runs the fixed steps (see FramePacer); MonoGame ticks as fast as it is let.
        IsFixedTimeStep = false;
        _pacer = new FramePacer(FrameSeconds, settings.GetBool("Debug:Uncapped", false));
        IsMouseVisible = true;
        _meter = new FrameMeter(settings.GetFloat("Debug:MeasureAfter", 10f), settings.GetFloat("Debug:MeasureFor", 0f), log.Info);
        if (settings.GetBool("Debug:Allocations", false))
        {
            // Which threads allocate what over the measuring window (a sample of the runtime's allocation ticks).
            var census = new AllocationCensus();
            _census = census;
            _meter.Window += open =>
            {
                if (open)
                {
                    census.Begin();
                }
                else
                {
                    log.Info(census.Report());
                    census.Dispose();
                }
            };
        }
        Window.Title = "Street Holdout";
        Window.AllowUserResizing = true;
        Window.AllowAltF4 = true;
    }

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        PlaceWindow();
        var audio = MonoGameAudioOutput.Open(_log);
        _audio = audio as IDisposable;
        if (audio is MonoGameAudioOutput device)
        {
            // Every sound goes to the device once it is made, rather than on its first play in the middle of a wave.
            _content.Completed = content => device.Prepare(content.Sounds.Every());
        }

        var seed = _settings.GetInt("Game:Seed", 0);
        _world = new World(new WorldOptions
        {
            Seed = seed != 0 ? (ulong)seed : (ulong)Environment.TickCount64,
            Log = _log,
            AudioOutput = audio,
            Storage = _storage,
            Settings = _settings,
            RethrowComponentExceptions = false,
        });
        _world.Services.Set(_user);
        _world.Services.Set(_frameRate);
        _world.Audio.MusicVolume = _settings.GetFloat("Audio:MusicVolume", 0.8f);
        _world.Audio.EffectsVolume = _settings.GetFloat("Audio:EffectsVolume", 1f);
        _world.Services.Set<Platform.Services.Online.IWallClock>(new SystemWallClock());
        _input = new InputAdapter(Window);
        _textures = new TextureCache(GraphicsDevice);
        _fonts = new FontCache(Path.Join(AppContext.BaseDirectory, "content", "fonts"), _log);
        _renderer = new FrameRenderer(GraphicsDevice, _textures, _fonts);
        _world.Services.Set<Platform.UI.IClipboard>(SdlClipboard.Open(_log));
        _world.Services.Set<Platform.Services.Accounts.IBrowserLauncher>(new SystemBrowserLauncher(_log));
        // The service starts once the title is on the screen and the content is made: its start compiles a good
        // deal of code and takes memory of its own.
        _leaderboard = EmbeddedLeaderboard.Start(_world, _settings, _storage, _log, _content.Settled);
        // A mistake in the configuration or the art files stops the start here, with its message.
        _content.Content.WaitForChecks();
        GameApp.Start(_world, _content.Content);
        _log.Info($"Window open: {GraphicsDevice.Adapter.Description}, {GraphicsDevice.PresentationParameters.BackBufferWidth}×{GraphicsDevice.PresentationParameters.BackBufferHeight}.");
    }

    protected override void Update(GameTime gameTime)
    {
        if (_world == null || _input == null)
        {
            return;
        }

        var bytes = _census != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        var steps = _pacer.WaitForSteps();
        _content.Check(_log);
        _input.Fill(_snapshot, _toCanvas, IsActive);
        HandleWindowKeys();
        bytes = _census?.Part(AllocationCensus.FramePart.Input, bytes) ?? 0;
        for (var i = 0; i < steps; i++)
        {
            // A catch-up step after a stall sees no new input: the presses went to the first.
            _world.Step(_snapshot, FrameSeconds);
            _snapshot.Clear();
            _frames++;
            _meter?.Updated();
            RunSmokeSchedule();
        }

        bytes = _census?.Part(AllocationCensus.FramePart.Steps, bytes) ?? 0;
        if (_frames >= 60)
        {
            // A window that draws nothing for a second (minimised at start) still gets the rest of the content.
            _content.TitleShown();
        }

        base.Update(gameTime);
        _census?.Part(AllocationCensus.FramePart.Rest, bytes);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer == null || _world == null)
        {
            return;
        }

        var pp = GraphicsDevice.PresentationParameters;
        _fit = ScreenFit.For(pp.BackBufferWidth, pp.BackBufferHeight, _scaling);
        var bytes = _census != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        _renderer.Draw(_world, _fit);
        bytes = _census?.Part(AllocationCensus.FramePart.Drawing, bytes) ?? 0;
        _draws++;
        _fpsDraws++;
        if (_fpsClock.ElapsedMilliseconds >= 1000)
        {
            _frameRate.FramesPerSecond = (int)Math.Round(_fpsDraws * 1000.0 / _fpsClock.ElapsedMilliseconds);
            _fpsDraws = 0;
            _fpsClock.Restart();
        }
        if (_settings.GetBool("Debug:Fps", false) && _frames - _lastReportFrame >= 600)
        {
            _log.Info($"{_frames - _lastReportFrame} steps and {_draws - _lastReportDraws} draws in the last {(_frames - _lastReportFrame) / 60} s of game time.");
            _lastReportFrame = _frames;
            _lastReportDraws = _draws;
        }

        if (_screenshotWanted)
        {
            _screenshotWanted = false;
            SaveScreenshot(_screenshotPath ?? NextScreenshotPath());
            _screenshotPath = null;
        }

        base.Draw(gameTime);
        if (_meter is { Done: false } && _draws % 600 == 1 && _settings.GetBool("Debug:Fps", false))
        {
            var list = _renderer.List;
            _log.Info($"Draw list: world {list[DrawPass.World].Length} items over {list.ScreensFilled(DrawPass.World):0.00} screens, lights {list[DrawPass.Lights].Length}, unlit {list[DrawPass.WorldUnlit].Length} over {list.ScreensFilled(DrawPass.WorldUnlit):0.00}, UI {list[DrawPass.Ui].Length} over {list.ScreensFilled(DrawPass.Ui):0.00}; street covers the screen: {list.WorldCoversScreen}.");
        }

        _census?.Part(AllocationCensus.FramePart.Rest, bytes);
        _meter?.Drawn();
        if (_draws == 1)
        {
            _content.TitleShown();
            StartupJitProfile.Stop();
        }

        if (_meter is { Done: true })
        {
            _meter = null;
            Exit();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Before anything is torn down: the game keeps what closing the window would lose (a best on the
        // game-over screen).
        _world?.Quit();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _renderer?.Dispose();
            _textures?.Dispose();
            _fonts?.Dispose();
            _audio?.Dispose();
            _leaderboard?.Dispose();
            _input?.Dispose();
        }

        base.Dispose(disposing);
    }

    private Vector2 ToCanvas(Point window)
    {
        var fit = _fit.Width > 0 ? _fit : ScreenFit.For(Window.ClientBounds.Width, Window.ClientBounds.Height, _scaling);
        return fit.ToCanvas(window.X, window.Y);
    }

    private void HandleWindowKeys()
    {
        var alt = _snapshot.IsHeld(Platform.Key.LeftAlt) || _snapshot.IsHeld(Platform.Key.RightAlt);
        var altEnter = alt && _snapshot.WasPressed(Platform.Key.Enter);
        if (alt)
        {
            // Alt+Enter is a window command, never the game's Return key.
            _snapshot.Forget(Platform.Key.Enter);
        }

        if (_snapshot.WasReleased(Platform.Key.F11) || altEnter)
        {
            // The toggle is a setting like the screen's: it is kept for the next start.
            var mode = DisplayModes.Parse(_settings);
            _user.Set(DisplayModes.ModeKey, mode == WindowMode.Windowed ? nameof(WindowMode.Borderless) : nameof(WindowMode.Windowed));
        }

        if (_snapshot.WasReleased(Platform.Key.F12))
        {
            _screenshotWanted = true;
        }
    }

    private void OnSettingChanged(string key)
    {
        if (key.StartsWith("Window:", StringComparison.OrdinalIgnoreCase))
        {
            ApplyDisplay(apply: true);
        }
    }

    /// <summary>
    /// Sets the window from the display settings: windowed at the chosen size (centred), borderless over the whole
    /// screen, or fullscreen. Borderless is a plain window without a frame at the screen's size and corner, not
    /// the system's fullscreen: it then works the same with any window manager, or none.
    /// </summary>
    private void ApplyDisplay(bool apply)
    {
        var mode = DisplayModes.Parse(_settings);
        var (width, height) = DisplayModes.WindowSize(_settings);
        // A measuring run (Debug:Uncapped) draws as fast as it can, whatever the player's V-sync.
        _graphics.SynchronizeWithVerticalRetrace = _settings.GetBool(DisplayModes.VSyncKey, true) && !_settings.GetBool("Debug:Uncapped", false);
        _graphics.HardwareModeSwitch = mode == WindowMode.Fullscreen;
        _graphics.IsFullScreen = mode == WindowMode.Fullscreen;
        Window.IsBorderless = mode == WindowMode.Borderless;
        if (mode == WindowMode.Borderless)
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            width = display.Width;
            height = display.Height;
        }

        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        if (apply)
        {
            _graphics.ApplyChanges();
            _log.Info($"Display: {mode}, {width}×{height}, V-sync {(_graphics.SynchronizeWithVerticalRetrace ? "on" : "off")}.");
        }

        if (apply)
        {
            PlaceWindow();
        }
    }

    /// <summary>Puts the window where its mode wants it: borderless at the screen's corner, windowed in the middle.</summary>
    private void PlaceWindow()
    {
        var mode = DisplayModes.Parse(_settings);
        if (mode == WindowMode.Fullscreen)
        {
            return;
        }

        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var (width, height) = (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
        Window.Position = mode == WindowMode.Borderless
            ? Point.Zero
            : new Point(Math.Max(0, (display.Width - width) / 2), Math.Max(0, (display.Height - height) / 2));
    }

    private void RunSmokeSchedule()
    {
        var shotAt = _settings.GetFloat("Smoke:ScreenshotAfter", -1f);
        if (shotAt >= 0f && _frames == (long)MathF.Round(shotAt / FrameSeconds))
        {
            _screenshotWanted = true;
            _screenshotPath = _settings.GetString("Smoke:ScreenshotPath");
        }

        var exitAt = _settings.GetFloat("Smoke:ExitAfter", -1f);
        if (exitAt >= 0f && _frames >= (long)MathF.Round(exitAt / FrameSeconds))
        {
            _log.Info("Closing after the set time.");
            Exit();
        }
    }

    private string NextScreenshotPath()
    {
        var folder = Path.Join(_storage.PersistentDataPath, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Join(folder, $"street-holdout-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var texture = new Platform.Graphics.Texture("screenshot", ScreenView.Width, ScreenView.Height);
            _renderer!.ReadPixels(_fit, texture.Pixels);
            for (var i = 0; i < texture.Pixels.Length; i++)
            {
                texture.Pixels[i] |= 0xFF000000u;
            }

            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            PngWriter.Save(texture, path);
            _log.Info($"Screenshot saved to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log.Warning($"The screenshot could not be saved to {path}: {e.Message}");
        }
    }
}
