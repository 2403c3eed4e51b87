/*
 * Runs one game window until its frame meter reports that it is done, then returns 0. In Update
 * the pacer says how many fixed steps are due; they advance the counter that moves the figures,
 * and the meter hears of each one. Draw repaints the whole scene and then reports the frame to the
 * meter, so the meter sees both halves of the loop. The batch, textures and font are null until
 * LoadContent has run, which has to come before Draw.
 */
using System;
using System.Globalization;
using System.IO;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StreetHoldout.Desktop.Adapters;

// The bare comparison for the game's frame: a MonoGame DesktopGL window at 1280 × 720 with the same fixed
// 60 Hz step (the game's own pacer, linked) and V-sync, drawing 58 sprites (one of them full-screen) and 45 strings every frame straight into
// the back buffer, and nothing else. Measured by the game's own frame meter.
//   dotnet run -c Release --project bench/BareFrame -- [--warmup S] [--measure S]
var warmup = Option(args, "--warmup", 5);
var measure = Option(args, "--measure", 10);
using var game = new StreetHoldout.BareFrame.BareGame(warmup, measure);
game.Run();
return 0;

static double Option(string[] args, string name, double fallback)
{
    var at = Array.IndexOf(args, name);
    // The value is the argument right after the first match of the name. A name that is absent or
    // stands last gives the fallback, while text that is not a number throws.
    return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

namespace StreetHoldout.BareFrame
{
    internal sealed class BareGame : Game
    {
        private const int Sprites = 58;
        private const int Strings = 45;
        private static readonly string[] Words = ["WAVE 3", "SKILL", "RELOAD", "12 KILLS", "BEST 40", "x5 COMBO", "PANIC", "READY"];

        private readonly GraphicsDeviceManager _graphics;
        private readonly FrameMeter _meter;
        private SpriteBatch? _batch;
        private Texture2D? _backdrop;
        private Texture2D? _figure;
        private FontSystem? _fonts;
        private SpriteFontBase? _font;
        private readonly FramePacer _pacer = new(1.0 / 60.0, uncapped: false);
        /// <summary>
        /// Counts fixed steps rather than draws, so the figures keep their speed when a step passes
        /// without a frame of its own.
        /// </summary>
        private long _frame;

        public BareGame(double warmup, double measure)
        {
            _graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                SynchronizeWithVerticalRetrace = true,
                GraphicsProfile = GraphicsProfile.HiDef,
            };
            // MonoGame's own fixed stepping is off because the pacer in Update already waits and
            // counts; two clocks would pace the loop twice.
            IsFixedTimeStep = false;
            Window.Title = "Bare frame";
            _meter = new FrameMeter(warmup, measure, Console.WriteLine);
        }

        protected override void LoadContent()
        {
            _batch = new SpriteBatch(GraphicsDevice);
            _backdrop = Pattern(320, 180, 0x203040u);
            _figure = Pattern(32, 48, 0x60A050u);
            _fonts = new FontSystem();
            _fonts.AddFont(File.ReadAllBytes(Path.Join(AppContext.BaseDirectory, "fonts", "Mplus1-ExtraBold.otf")));
            _font = _fonts.GetFont(28);
        }

        protected override void Update(GameTime gameTime)
        {
            var steps = _pacer.WaitForSteps();
            _frame += steps;
            for (var i = 0; i < steps; i++)
            {
                _meter.Updated();
            }

            if (_meter.Done)
            {
                Exit();
            }

            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            // Point sampling keeps the pixels hard-edged: the 320 × 180 backdrop is stretched four
            // times and the 32 × 48 figure twice.
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp);
            _batch.Draw(_backdrop, new Rectangle(0, 0, 1280, 720), Color.White);
            for (var i = 1; i < Sprites; i++)
            {
                // The modulus is 1280 − 64, which keeps a figure inside the window. At frame 100,
                // figure 7 stands at 679 + 200 = 879; multiples of 5 do not move.
                var x = (int)((i * 97 + (_frame * (i % 5))) % 1216);
                var y = 300 + ((i * 37) % 300);
                _batch.Draw(_figure, new Rectangle(x, y, 64, 96), Color.White);
            }

            for (var i = 0; i < Strings; i++)
            {
                // Nine columns and five rows: string 44 lands at column 8, row 4, which is (1140,
                // 196), above the figures that start at y 300.
                _font!.DrawText(_batch, Words[i % Words.Length], new Vector2(20 + ((i % 9) * 140), 20 + ((i / 9) * 44)), Color.White);
            }

            _batch.End();
            base.Draw(gameTime);
            _meter.Drawn();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _batch?.Dispose();
                _backdrop?.Dispose();
                _figure?.Dispose();
                _fonts?.Dispose();
            }

            base.Dispose(disposing);
        }

        private Texture2D Pattern(int width, int height, uint rgb)
        {
            var data = new Color[width * height];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    // Gives diagonal bands of 0, 24 or 48: at x 9, y 4 the sum is 2 + 1 = 3, so
                    // the shade is 0.
                    var shade = ((x / 4) + (y / 4)) % 3 * 24;
                    var edge = x == 0 || y == 0 || x == width - 1 || y == height - 1;
                    data[(y * width) + x] = edge
                        ? new Color(16, 16, 24)
                        : new Color((int)((rgb >> 16) & 0xFF) + shade, (int)((rgb >> 8) & 0xFF) + shade, (int)(rgb & 0xFF) + shade);
                }
            }

            var texture = new Texture2D(GraphicsDevice, width, height);
            texture.SetData(data);
            return texture;
        }
    }
}
