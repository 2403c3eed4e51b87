using System;
using System.IO;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Desktop.Adapters;
using StreetHoldout.Desktop.Rendering;
using StreetHoldout.Platform;
using StreetHoldout.Platform.Content;
using StreetHoldout.Game.Scenes;
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = System.Numerics.Vector2;

namespace StreetHoldout.Desktop;

/// <summary>
/// The window: steps the world at a fixed 60 Hz (MonoGame's fixed time step; a stall catches up at most 0.1 s)
/// and draws the 1280 × 720 virtual screen letterboxed into whatever size the window has. F11 and Alt+Enter
/// toggle fullscreen; F12 saves a screenshot into the user data folder.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    private const float FrameSeconds = 1f / 60f;

    private readonly GraphicsDeviceManager _graphics;
    private readonly Settings _settings;
    private readonly Log _log;
    private readonly Storage _storage;
    private readonly InputSnapshot _snapshot = new();
    private World? _world;
    private InputAdapter? _input;
    private SceneRenderer? _renderer;
    private TextureCache? _textures;
    private FontCache? _fonts;
    private SpriteBatch? _presentBatch;
    private IDisposable? _audio;
    private long _frames;
    private Rectangle _letterbox;
    private bool _screenshotWanted;
    private long _draws;
    private long _lastReportFrame;
    private long _lastReportDraws;
    private string? _screenshotPath;

    public DesktopGame(Settings settings, Log log, Storage storage)
    {
        _settings = settings;
        _log = log;
        _storage = storage;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(320, settings.GetInt("Window:Width", 1280)),
            PreferredBackBufferHeight = Math.Max(180, settings.GetInt("Window:Height", 720)),
            IsFullScreen = settings.GetBool("Window:Fullscreen", false),
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(FrameSeconds);
        MaxElapsedTime = TimeSpan.FromSeconds(0.1);
        IsMouseVisible = true;
        Window.Title = "Street Holdout";
        Window.AllowUserResizing = true;
        Window.AllowAltF4 = true;
    }

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        var audio = MonoGameAudioOutput.Open(_log);
        _audio = audio as IDisposable;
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
        _world.Audio.MusicVolume = _settings.GetFloat("Audio:MusicVolume", 0.8f);
        _world.Audio.EffectsVolume = _settings.GetFloat("Audio:EffectsVolume", 1f);
        _input = new InputAdapter(Window);
        _textures = new TextureCache(GraphicsDevice);
        _fonts = new FontCache(Path.Join(AppContext.BaseDirectory, "content", "fonts"), _log);
        _renderer = new SceneRenderer(GraphicsDevice, _textures, _fonts);
        _presentBatch = new SpriteBatch(GraphicsDevice);
        _world.Services.Set<Platform.UI.IClipboard>(SdlClipboard.Open(_log));
        _world.Services.Set<Platform.Services.Accounts.IBrowserLauncher>(new SystemBrowserLauncher(_log));
        GameApp.Start(_world, Path.Join(AppContext.BaseDirectory, "content"));
        _log.Info($"Window open: {GraphicsDevice.Adapter.Description}, {GraphicsDevice.PresentationParameters.BackBufferWidth}×{GraphicsDevice.PresentationParameters.BackBufferHeight}.");
    }

    protected override void Update(GameTime gameTime)
    {
        if (_world == null || _input == null)
        {
            return;
        }

        _input.Fill(_snapshot, ToCanvas, IsActive);
        HandleWindowKeys();
        _world.Step(_snapshot, FrameSeconds);
        _snapshot.Clear();
        _frames++;
        RunSmokeSchedule();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer == null || _world == null || _presentBatch == null)
        {
            return;
        }

        _renderer.Draw(_world);
        _draws++;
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

        var pp = GraphicsDevice.PresentationParameters;
        _letterbox = Letterbox(pp.BackBufferWidth, pp.BackBufferHeight);
        GraphicsDevice.Clear(Color.Black);
        var integral = _letterbox.Width % SceneRenderer.VirtualWidth == 0;
        _presentBatch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, integral ? SamplerState.PointClamp : SamplerState.LinearClamp);
        _presentBatch.Draw(_renderer.Scene, _letterbox, Color.White);
        _presentBatch.End();
        base.Draw(gameTime);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _renderer?.Dispose();
            _textures?.Dispose();
            _fonts?.Dispose();
            _presentBatch?.Dispose();
            _audio?.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>The largest 16:9 rectangle that fits the window, centred.</summary>
    internal static Rectangle Letterbox(int width, int height)
    {
        var scale = Math.Min(width / (float)SceneRenderer.VirtualWidth, height / (float)SceneRenderer.VirtualHeight);
        var w = (int)(SceneRenderer.VirtualWidth * scale);
        var h = (int)(SceneRenderer.VirtualHeight * scale);
        return new Rectangle((width - w) / 2, (height - h) / 2, w, h);
    }

    private Vector2 ToCanvas(Point window)
    {
        var box = _letterbox.Width > 0 ? _letterbox : Letterbox(Window.ClientBounds.Width, Window.ClientBounds.Height);
        var x = (window.X - box.X) * SceneRenderer.VirtualWidth / (float)Math.Max(1, box.Width);
        var y = (window.Y - box.Y) * SceneRenderer.VirtualHeight / (float)Math.Max(1, box.Height);
        return new Vector2(x, SceneRenderer.VirtualHeight - y);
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
            _graphics.IsFullScreen = !_graphics.IsFullScreen;
            if (!_graphics.IsFullScreen)
            {
                _graphics.PreferredBackBufferWidth = 1280;
                _graphics.PreferredBackBufferHeight = 720;
            }

            _graphics.ApplyChanges();
            _log.Info(_graphics.IsFullScreen ? "Fullscreen on." : "Fullscreen off.");
        }

        if (_snapshot.WasReleased(Platform.Key.F12))
        {
            _screenshotWanted = true;
        }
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
            var scene = _renderer!.Scene;
            var texture = new Platform.Graphics.Texture("screenshot", scene.Width, scene.Height);
            scene.GetData(texture.Pixels);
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
