using System.Diagnostics;
using Microsoft.Xna.Framework;

namespace BlankWindow;

/// <summary>
/// The smallest MonoGame window: same size and settings as the game's, clears to one colour, reports its first
/// presented frame exactly as the game does, then quits. The yardstick for the game's start-up time.
/// </summary>
public sealed class BlankGame : Game
{
    bool presented;

    public BlankGame()
    {
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = false;
        Window.Title = "Blank window";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!presented)
        {
            presented = true;
            using Process self = Process.GetCurrentProcess();
            double sinceStart = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
            Console.WriteLine($"[I] First frame presented {Math.Round(sinceStart)} ms after process start");
            Exit();
        }
    }

    public static void Main()
    {
        using var game = new BlankGame();
        game.Run();
    }
}
