using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Desktop;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Tests;
using Microsoft.Data.Sqlite;
using StbImageSharp;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>
/// A whole run in the real window, every press made by xdotool where the widget or figure is drawn: consent, the
/// main menu, a win and its arrest screen, a wrong pick with its markers, the game-over screen, a relive through the
/// video, a second win, back to the main menu and the leaderboard with the player's own row. The game runs inside
/// the test process, so a component of its frame loop can tell the test where things are drawn. MonoGame binds its
/// window to one thread per process, so this is the only test that runs the game in-process.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RunWindowTests : IDisposable
{
    readonly TempFolder temp = new();

    /// <summary>What the game's frame loop tells the test thread, as of the last drawn frame.</summary>
    sealed class Seen
    {
        public readonly object Gate = new();
        public readonly Dictionary<string, Vector2> Widgets = new(StringComparer.Ordinal);
        public Vector2? Wanted;
        public Vector2? Wrong;
        public EnGameStage Stage;
        public int Level;
        public int Clicked = -1;
        public int WinId = -2;
        public bool VideoShown;
        public bool HudOpen;
        public string? OwnScore;
        public int MaxScore;
        public bool Quit;
        public bool Shoot;

        /// <summary>Frames run so far, and how many of the last ones in a row had no load in flight or waiting.</summary>
        public int Frame;
        public int IdleFrames;
        public MemoryLogSink? Log;
    }

    sealed class Tracker : Component
    {
        public Seen? seen;

        protected override void LateUpdate()
        {
            if (Host is not DesktopHost desktop || seen == null)
            {
                return;
            }

            Letterbox area = desktop.GameArea;
            float scale = Host.Screen.Width / UiSystem.ReferenceWidth;
            Vector2 ToWindow(Vector2 screen) => new(screen.X + area.X, screen.Y + area.Y);
            GameController? round = GameController.Inst;
            PlayController? play = round?.playController;
            lock (seen.Gate)
            {
                seen.Frame++;
                seen.IdleFrames = Host.Assets.InFlight == 0 && Host.MainThread.Pending == 0 ? seen.IdleFrames + 1 : 0;
                seen.Log ??= Host.LogCapture;
                seen.Widgets.Clear();
                foreach (DrawItem item in Host.DrawList.Overlay)
                {
                    // Screens' widgets by their registered names; the video overlay's by their node names.
                    string name = item.Widget ?? item.Source;
                    if (!seen.Widgets.ContainsKey(name))
                    {
                        seen.Widgets[name] = ToWindow(item.Center * scale);
                    }
                }

                seen.Stage = round?.gameStage ?? EnGameStage.None;
                seen.Level = round?.playData?.level ?? 0;
                seen.Clicked = play?.clickedObjId ?? -1;
                seen.WinId = play?.winObjId ?? -2;
                seen.Wanted = seen.Wrong = null;
                if (round is { gameStage: EnGameStage.Gaming } && play != null && Host.MainCamera is Camera cam)
                {
                    GamePlayObj? wanted = play.gamePlayObjList.Find(o => o.objId == play.winObjId);
                    if (wanted != null)
                    {
                        seen.Wanted = ToWindow(cam.WorldToScreenPoint(wanted.gameObject.Position));
                        GamePlayObj? other = play.gamePlayObjList.Find(o => o != wanted && Vector3.Distance(o.gameObject.Position, wanted.gameObject.Position) > 1.8f);
                        seen.Wrong = other == null ? null : ToWindow(cam.WorldToScreenPoint(other.gameObject.Position));
                    }
                }

                seen.VideoShown |= RewardedVideoOverlay.Current != null;
                seen.HudOpen |= GameUIManager.Inst?.IsOpen(UIEnum.UIGamePlayPanel) ?? false;
                seen.MaxScore = GameGlobal.Inst.playerData.maxScore;
                SceneObject? own = GameUIManager.Inst?.GetOpened(UIEnum.UIRankPanel)?.gameObject.Find("List/MyRank/Score");
                seen.OwnScore = own is { ActiveInHierarchy: true } ? own.GetComponent<Text>()?.text : null;
                if (seen.Shoot)
                {
                    seen.Shoot = false;
                    desktop.RequestScreenshot();
                }

                if (seen.Quit)
                {
                    Host.RequestQuit();
                }
            }
        }
    }


    [WindowFact]
    public void A_whole_run_plays_through_every_screen_with_presses_where_things_are_drawn()
    {
        WindowEnvironment.RequireDisplay();
        foreach (var (key, value) in WindowEnvironment.GameEnvironment())
        {
            Environment.SetEnvironmentVariable(key, value);
        }

        var seen = new Seen();
        string data = temp.Combine("data");
        Action<GameHost, LaunchOptions> previous = Program.Bootstrap;
        Program.Bootstrap = (host, options) =>
        {
            GameBootstrap.Create(host, options);
            new SceneObject(host, "RunTracker").AddComponent<Tracker>().seen = seen;
        };
        int exit = -1;
        var game = new Thread(() => exit = Program.Main(new[]
        {
            "--window", "540x960", "--assets", WindowEnvironment.BuiltAssets(), "--data-dir", data, "--quit-after", "240",
            "--screenshot", temp.Combine("last.png"),
        }));
        string? window = null;

        T Wait<T>(string what, Func<Seen, T?> probe)
            where T : struct
            => Await.Until(
                what,
                () =>
                {
                    lock (seen.Gate)
                    {
                        return probe(seen);
                    }
                },
                over: () => !game.IsAlive);

        // Pressed once it has stood still for a few frames: a screen's listeners are in place from its second frame.
        void PressWidget(string name)
        {
            (Vector2 At, int Frame)? still = null;
            Vector2 p = Wait(name + " standing still", s =>
            {
                if (!s.Widgets.TryGetValue(name, out Vector2 v))
                {
                    still = null;
                    return null;
                }

                if (still is not { } st || Vector2.Distance(st.At, v) > 0.5f)
                {
                    still = (v, s.Frame);
                    return null;
                }

                return s.Frame - st.Frame >= 3 ? v : (Vector2?)null;
            });
            WindowEnvironment.Press(window!, (int)p.X, (int)p.Y);
        }

        // Presses a figure until the round's pick is made; the crowd wanders, so its place is read anew each time.
        void Pick(bool wanted)
        {
            bool pickedWanted = Await.Until(
                "the pick",
                () =>
                {
                    Vector2? at;
                    lock (seen.Gate)
                    {
                        if (seen.Clicked != -1)
                        {
                            return (bool?)(seen.Clicked == seen.WinId);
                        }

                        at = wanted ? seen.Wanted : seen.Wrong;
                    }

                    if (at is Vector2 p)
                    {
                        // The game takes the press in at the latest in the frame after its release.
                        WindowEnvironment.Press(window!, (int)p.X, (int)p.Y);
                        int released = Wait("a frame", s => (int?)s.Frame);
                        Wait("two frames after the press", s => s.Frame >= released + 2 ? (bool?)true : null);
                    }

                    return null;
                },
                over: () => !game.IsAlive);
            Assert.Equal(wanted, pickedWanted);
        }

        // A screenshot once nothing is loading: the pictures of the screen just opened are in.
        string Screenshot(string name)
        {
            const string Saved = "Screenshot saved to ";
            Wait("a few frames with nothing loading", s => s.IdleFrames >= 3 ? (bool?)true : null);
            string? LastSaved() => seen.Log!.Messages.LastOrDefault(m => m.StartsWith(Saved, StringComparison.Ordinal));
            string? before;
            lock (seen.Gate)
            {
                before = LastSaved();
                seen.Shoot = true;
            }

            // Each screenshot has a file of its own, named after it in the line logged once it is written.
            string shot = Await.Until("the screenshot " + name, () => LastSaved() is string l && l != before ? l : null, over: () => !game.IsAlive)[Saved.Length..];
            string kept = temp.Combine(name + ".png");
            File.Copy(shot, kept, overwrite: true);

            // CROWDSLEUTH_TEST_SHOTS=DIR keeps the screenshots for a person to look at.
            if (Environment.GetEnvironmentVariable("CROWDSLEUTH_TEST_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
            }

            return kept;
        }

        try
        {
            game.Start();
            string pid = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            window = WindowEnvironment.WaitForWindow("the game's window", new[] { "--pid", pid }, () => !game.IsAlive, () =>
            {
                string log = Path.Combine(data, "logs", "crowdsleuth.log");
                string tail = File.Exists(log) ? string.Join('\n', File.ReadAllLines(log).TakeLast(15)) : "(no log)";
                return $"The game (alive: {game.IsAlive}, exit {exit}) logged:\n{tail}";
            });

            PressWidget("R_AgreeOk_Button");
            PressWidget("R_Start_SelectedButton");

            // Level 1: a win, and the arrest screen.
            Wait("play of level 1", s => s.Stage == EnGameStage.Gaming && s.Level == 1 ? (bool?)true : null);
            Assert.True(seen.HudOpen, "the in-play display did not open with the round");
            Pick(wanted: true);
            Wait("the arrest screen", s => s.Widgets.ContainsKey("R_ToMain_Button") ? (bool?)true : null);
            AssertCard(Screenshot("arrest"));
            PressWidget("R_Continue_Button");

            // Level 2: a wrong pick, its markers, then the game-over screen.
            Wait("play of level 2", s => s.Stage == EnGameStage.Gaming && s.Level == 2 ? (bool?)true : null);
            Pick(wanted: false);
            Wait("the markers", s => s.Widgets.ContainsKey("R_Correct_Rect") && s.Widgets.ContainsKey("R_Wrong_Rect") ? (bool?)true : null);
            Screenshot("markers");
            PressWidget("R_Replay_Button");

            // The video: closed early, which still grants the relive.
            PressWidget("R_Close_Button");
            Assert.True(seen.VideoShown);
            Wait("the relive offer", s => !s.Widgets.ContainsKey("R_VideoIcon") && s.Widgets.ContainsKey("R_Replay_Button") ? (bool?)true : null);
            PressWidget("R_Replay_Button");

            // Level 2 again, won this time; then back to the main menu and the leaderboard.
            Wait("play of level 2 again", s => s.Stage == EnGameStage.Gaming && s.Level == 2 ? (bool?)true : null);
            Pick(wanted: true);
            PressWidget("R_ToMain_Button");
            PressWidget("R_Rank_SelectedButton");
            int best = Wait("the player's own row", s => s.OwnScore != null && s.OwnScore == s.MaxScore.ToString(System.Globalization.CultureInfo.InvariantCulture) && s.MaxScore > 0 ? (int?)s.MaxScore : null);
            Screenshot("leaderboard");
            Assert.True(best > 0);

            lock (seen.Gate)
            {
                seen.Quit = true;
            }

            Assert.True(game.Join(TimeSpan.FromSeconds(30)), "the game did not quit");
        }
        finally
        {
            Program.Bootstrap = previous;
            if (game.IsAlive)
            {
                lock (seen.Gate)
                {
                    seen.Quit = true;
                }

                game.Join(TimeSpan.FromSeconds(30));
            }
        }

        Assert.Equal(0, exit);

        // The store holds the run as played: two levels won (the lost one relived), the state of a win, and the run
        // score as the best, which the leaderboard showed.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            int Int(string key)
            {
                using SqliteCommand q = db.CreateCommand();
                q.CommandText = "SELECT int_value FROM kv WHERE key = $k";
                q.Parameters.AddWithValue("$k", key);
                return Convert.ToInt32(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }

            Assert.Equal(3, Int(PlayerData.PLAYER_LEVEL));
            Assert.Equal((int)SavedGameState.Succesed, Int(PlayerData.GAME_STATE));
            Assert.Equal(seen.MaxScore, Int(PlayerData.TOTLE_SCORE_KEY));
            Assert.Equal(seen.MaxScore, Int(PlayerData.MAX_SCORE_KEY));
        }

        // The analytics file traced the levels as they were played: level 1 won, level 2 lost, relived and won.
        var level = new System.Text.RegularExpressions.Regex("\"report\":\"(mission\\w+)\",\"mission\":\"(\\d+)\"");
        string[] missions = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Select(l => level.Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value + " " + m.Groups[2].Value).ToArray();
        Assert.Equal(new[] { "missionBegin 1", "missionCompleted 1", "missionBegin 2", "missionFailed 2", "missionBegin 2", "missionCompleted 2" }, missions.Take(6));
    }

    /// <summary>The arrest card fills the middle of the game area: a light card over the dimmed round.</summary>
    static void AssertCard(string png)
    {
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        int i = ((image.Height / 2 + 60) * image.Width + image.Width / 2 - 170) * 3;
        (int r, int g, int b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        Assert.True(r > 200 && g > 190 && b > 160, $"no card in the middle of the arrest screen: ({r}, {g}, {b})");
    }

    public void Dispose() => temp.Dispose();
}
