using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Desktop;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using StbImageSharp;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// A round of level 1 in the real window, run inside the test process so the test knows which figure is wanted: a
/// component of the game's frame loop projects the wanted face through the camera and the window's letterbox, the
/// test presses it there with xdotool, and the arrest screen follows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WinWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    /// <summary>What the game's frame loop tells the test thread.</summary>
    sealed class Shared
    {
        public readonly object Gate = new();
        public Vector2? WantedAt;
        public bool Won;
        public bool ArrestOpen;
        public bool HudOpen;
    }

    /// <summary>Runs in the game: reports the wanted face's window pixel during play, and quits a while after the arrest screen opens.</summary>
    sealed class WantedFaceTracker : Component
    {
        public Shared? shared;
        float arrestShownFor;

        protected override void LateUpdate()
        {
            GameController? round = GameController.Inst;
            PlayController? play = round?.playController;
            GameUIManager? ui = GameUIManager.Inst;
            Vector2? at = null;
            if (round is { gameStage: EnGameStage.Gaming } && play != null && Host.MainCamera is Camera cam && Host is DesktopHost desktop)
            {
                GamePlayObj? wanted = play.gamePlayObjList.Find(o => o.objId == play.winObjId);
                if (wanted != null)
                {
                    Vector2 p = cam.WorldToScreenPoint(wanted.gameObject.Position);
                    at = new Vector2(p.X + desktop.GameArea.X, p.Y + desktop.GameArea.Y);
                }
            }

            bool arrest = ui?.IsOpen(UIEnum.UIArrestPanel) ?? false;
            lock (shared!.Gate)
            {
                shared.WantedAt = at;
                shared.Won |= play != null && play.clickedObjId == play.winObjId;
                shared.ArrestOpen |= arrest;
                shared.HudOpen |= ui?.IsOpen(UIEnum.UIGamePlayPanel) ?? false;
            }

            // Long enough for the badge and pictures to land, then the last frame is the screenshot.
            if (arrest && (arrestShownFor += Host.Time.DeltaTime) > 1.5f)
            {
                Host.RequestQuit();
            }
        }
    }

    static string BuiltAssets()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "artifacts", "assets");
            if (File.Exists(Path.Combine(candidate, "templates", "UIArrestPanel.json")))
            {
                return candidate;
            }
        }

        throw new Xunit.Sdk.XunitException("No built assets (artifacts/assets): build the solution first.");
    }

    [WindowFact]
    public void Pressing_the_wanted_face_in_the_window_wins_and_shows_the_arrest_screen()
    {
        WindowEnvironment.RequireDisplay();
        foreach (var (key, value) in WindowEnvironment.GameEnvironment())
        {
            Environment.SetEnvironmentVariable(key, value);
        }

        string shot = temp.Combine("arrest.png");
        var shared = new Shared();
        Action<GameHost, LaunchOptions> previous = Program.Bootstrap;
        Program.Bootstrap = (host, options) =>
        {
            GameBootstrap.Create(host, options);
            new SceneObject(host, "WantedFaceTracker").AddComponent<WantedFaceTracker>().shared = shared;
        };
        InProcessGame game = InProcessGame.Start(new[]
        {
            "--dev", "--play-level", "1", "--window", "800x960", "--assets", BuiltAssets(),
            "--data-dir", temp.Combine("data"), "--quit-after", "40", "--screenshot", shot,
        });
        try
        {
            string pid = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string window = WindowEnvironment.XDoTool("search", "--sync", "--onlyvisible", "--pid", pid)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).First();

            // Press the wanted face where it is now; it wanders, so try again until the win is seen.
            DateTime until = DateTime.UtcNow.AddSeconds(30);
            bool won = false;
            while (!won && DateTime.UtcNow < until && game.IsAlive)
            {
                Vector2? at;
                lock (shared.Gate)
                {
                    at = shared.WantedAt;
                    won = shared.Won;
                }

                if (at is Vector2 p && !won)
                {
                    WindowEnvironment.Press(window, (int)p.X, (int)p.Y);
                }

                Thread.Sleep(100);
                lock (shared.Gate)
                {
                    won = shared.Won;
                }
            }

            Assert.True(won, "the wanted face was not picked");
            Assert.True(game.Join(TimeSpan.FromSeconds(30)), "the game did not quit after the arrest screen");
        }
        finally
        {
            Program.Bootstrap = previous;
        }

        Assert.Equal(0, game.ExitCode);
        Assert.True(shared.HudOpen, "the in-play display never opened");
        Assert.True(shared.ArrestOpen, "the arrest screen never opened");

        // The arrest card fills the middle: cream inside its blue rim, over the dimmed round (window 800×960,
        // game area 540×960 from x 130, half a layout unit per pixel).
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) Pixel(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        var cream = Pixel(130 + 100, 820);
        Assert.True(cream.R > 220 && cream.G > 210 && cream.B > 180, $"no card at the arrest screen's place: {cream}");
        var rim = Pixel(130 + 47, 500);
        Assert.True(rim.B > rim.R + 40, $"no blue rim at the card's edge: {rim}");
    }

    public void Dispose() => temp.Dispose();
}
