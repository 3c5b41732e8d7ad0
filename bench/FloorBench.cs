using System.Diagnostics;
using Engine.Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bench;

/// <summary>
/// The renderer's floor: a bare window of the game's size that only clears and presents (or also draws a number
/// of small blended sprites in one batch), timed by the same frame counters as the game. Run it beside the game
/// and hand its report to the game's (ZR_FRAME_FLOOR) to get the game's frame as a ratio of the floor.
/// </summary>
public static class FloorBench
{
    public static int Run(string[] args)
    {
        int sprites = 0, width = 1280, height = 720;
        double seconds = 20;
        string output = "floor-stats.txt";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sprites" when i + 1 < args.Length: sprites = int.Parse(args[++i]); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--width" when i + 1 < args.Length: width = int.Parse(args[++i]); break;
                case "--height" when i + 1 < args.Length: height = int.Parse(args[++i]); break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                default: Console.Error.WriteLine($"floor: unknown option {args[i]}"); return 2;
            }
        }
        using var game = new FloorGame(width, height, sprites, seconds, output);
        game.Run();
        Console.WriteLine(File.ReadAllText(output));
        return 0;
    }

    private sealed class FloorGame : Game
    {
        private readonly int sprites;
        private readonly double seconds;
        private readonly FrameStats stats;
        private readonly Stopwatch clock = new();
        private readonly GraphicsDeviceManager graphics;
        private SpriteBatch? batch;
        private Texture2D? dot;

        public FloorGame(int width, int height, int sprites, double seconds, string output)
        {
            this.sprites = sprites;
            this.seconds = seconds;
            stats = new FrameStats(output) { FloorPath = null };
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = width,
                PreferredBackBufferHeight = height,
                SynchronizeWithVerticalRetrace = false,
                GraphicsProfile = GraphicsProfile.HiDef,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            };
            IsFixedTimeStep = false;
        }

        protected override void LoadContent()
        {
            batch = new SpriteBatch(GraphicsDevice);
            dot = new Texture2D(GraphicsDevice, 16, 16);
            var pixels = new Color[16 * 16];
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                {
                    float d = MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f)) / 8f;
                    pixels[y * 16 + x] = Color.White * Math.Clamp(1 - d, 0, 1);
                }
            dot.SetData(pixels);
            clock.Start();
        }

        protected override void Update(GameTime gameTime)
        {
            stats.BeginFrame();
            if (clock.Elapsed.TotalSeconds > seconds) Exit();
            base.Update(gameTime);
            stats.Mark(FrameStats.Part.Update);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, new Color(12, 14, 24), 1f, 0);
            stats.Mark(FrameStats.Part.Compose);
            if (sprites > 0)
            {
                // Small moving sprites spread over the window: mostly submission, little fill.
                var vp = GraphicsDevice.Viewport;
                double t = clock.Elapsed.TotalSeconds;
                batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
                for (int i = 0; i < sprites; i++)
                {
                    float x = (float)((i * 97 + t * 60) % vp.Width), y = (float)((i * 61 + t * 35) % vp.Height);
                    batch.Draw(dot, new Vector2(x, y), new Color((byte)(i * 7), (byte)(i * 13), (byte)(i * 29)));
                }
                batch.End();
                stats.Mark(FrameStats.Part.UI);
            }
            base.Draw(gameTime);
        }

        protected override void EndDraw()
        {
            base.EndDraw();
            stats.Mark(FrameStats.Part.Present);
            stats.EndFrame(clock.Elapsed.TotalSeconds);
        }

        protected override void OnExiting(object sender, ExitingEventArgs args)
        {
            stats.Write();
            base.OnExiting(sender, args);
        }
    }
}
