using System.Globalization;
using System.Text.Json;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Online;
using CrowdSleuth.Tests.Shared;

namespace CrowdSleuth.Game.Tests.Screens;

/// <summary>The leaderboard's near-me view and the notes on the player's own row.</summary>
[Collection(OnlineCollection.Name)]
public sealed class RankNearMeTests
{
    /// <summary>A near-me answer: the player's rank and score, and rows "rank:score" with the player's uid at the player's rank.</summary>
    static string Around(string myUid, int rank, int score, params string[] rows)
    {
        var data = new List<string>();
        foreach (string row in rows)
        {
            string[] parts = row.Split(':');
            data.Add(parts[0]);
            data.Add(parts[0] == rank.ToString(CultureInfo.InvariantCulture) ? myUid : $"P{parts[0]}_FACE_LINEUP_d{parts[0]}");
            data.Add(parts[1]);
        }

        return JsonSerializer.Serialize(new { code = 0, rank, score, data });
    }

    static (LossScreenWorld World, ScriptedHttpServer Server, UIRankListWidget List) Open(Func<LossScreenWorld, ScriptedReply> around, Action<LossScreenWorld>? before = null)
    {
        LossScreenWorld? world = null;
        var server = new ScriptedHttpServer(r => r.RawTarget.StartsWith("/get_around/", StringComparison.Ordinal)
            ? around(world!)
            : ScriptedReply.Json("{\"code\":0,\"data\":[\"A_FACE_LINEUP_x\",\"900\"]}"));
        world = new LossScreenWorld(leaderboard: server.BaseAddress);
        GameSetting.Current!.data.language = EnLanguage.EN;
        before?.Invoke(world);
        UIRankPanel panel = world.Open<UIRankPanel>(UIEnum.UIRankPanel);
        UIRankListWidget list = panel.gameObject.GetComponentInChildren<UIRankListWidget>()!;
        Assert.True(world.Host.RunUntil(() => list.Delivered && (list.Around != null || list.aroundNote!.text.Length > 0), 3000, LossScreenWorld.F));
        return (world, server, list);
    }

    public static TheoryData<string, Func<string, string>, string, string> Answers => new()
    {
        // case, answer for the player's uid, rows "rank name score|…", note
        { "in the middle", uid => Around(uid, 7, 610, "5:720", "6:650", "7:610", "8:580", "9:510"), "5 P5 720|6 P6 650|7 Tester 610|8 P8 580|9 P9 510", "41 points to pass P6" },
        { "level with the one above", uid => Around(uid, 3, 500, "1:900", "2:500", "3:500", "4:100"), "1 P1 900|2 P2 500|3 Tester 500|4 P4 100", "1 points to pass P2" },
        { "leading", uid => Around(uid, 1, 900, "1:900", "2:800", "3:700"), "1 Tester 900|2 P2 800|3 P3 700", "You lead the board!" },
        { "not on the board", uid => Around(uid, 0, 0, "11:40", "12:30"), "11 P11 40|12 P12 30", "You are not on the board yet" },
        { "unreadable", _ => "<html>", "", "The leaderboard cannot be reached" },
        { "malformed triple", uid => "{\"code\":0,\"rank\":2,\"score\":5,\"data\":[\"1\",\"P1_FACE_LINEUP_d1\",\"9\",\"x\",\"P2\",\"5\"]}", "1 P1 9", "5 points to pass P1" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_near_me_view_shows_the_rows_around_the_player_and_the_points_to_pass_the_next(string name, Func<string, string> answer, string rows, string note)
    {
        var (world, server, list) = Open(w => ScriptedReply.Json(answer(w.Player.uid)));
        using (world)
        using (server)
        {
            Assert.Contains(server.Requests, r => r.DecodedPath == $"/get_around/{world.Player.uid}/{DataRequester.AROUND_COUNT}");
            Assert.Equal(rows, string.Join("|", list.AroundRows.Where(r => r.gameObject.ActiveSelf).Select(r => $"{r.rankText!.text} {r.nameText!.text} {r.scoreText!.text}")));
            Assert.True(note == list.aroundNote!.text, name);
            // Only the player's own row is tinted.
            Assert.All(list.AroundRows.Where(r => r.gameObject.ActiveSelf), r => Assert.Equal(
                r.nameText!.text == "Tester" ? UIRankListWidget.MY_ROW_TINT : Color.White, r.GetComponent<Image>()!.color));

            // Hidden until asked for; then it stands in for the best players and the button turns back.
            world.Draw();
            Assert.Empty(world.Drawn("AroundNote"));
            Assert.NotEmpty(world.Drawn("NearMe"));
            world.TapWidget("NearMe");
            world.Draw();
            Assert.True(list.NearMeShown);
            Assert.NotEmpty(world.Drawn("AroundNote"));
            Assert.NotEmpty(world.Drawn("TopView"));
            Assert.Empty(world.Drawn("NearMe"));
            Assert.False(list.content!.ActiveInHierarchy);
            Assert.False(list.emptyText!.gameObject.ActiveInHierarchy);

            world.TapWidget("TopView");
            world.Draw();
            Assert.False(list.NearMeShown);
            Assert.Empty(world.Drawn("AroundNote"));
            Assert.True(list.content!.ActiveInHierarchy);
        }
    }

    public static TheoryData<string, bool, int, string> OwnNotes => new()
    {
        // The player is not among the best, so the own row has no title line of its own.
        { "on the board, nothing waits", true, 0, "" },
        { "a score waits", true, 1200, "Score 1200 waits to be uploaded" },
        { "off the board", false, 1200, "Not shown on the online board" },
    };

    [Theory]
    [MemberData(nameof(OwnNotes))]
    public void The_own_row_says_when_the_player_is_off_the_board_or_a_score_waits(string name, bool shown, int waiting, string note)
    {
        var (world, server, list) = Open(
            w => ScriptedReply.Json(Around(w.Player.uid, 0, 0)),
            w =>
            {
                if (waiting > 0)
                {
                    w.Host.Prefs.SetInt(DataRequester.WAITING_SCORE_KEY, waiting);
                }

                w.Host.Prefs.SetInt(DataRequester.SHOW_ON_BOARD_KEY, shown ? 1 : 0);
            });
        using (world)
        using (server)
        {
            Assert.True(note == list.myRankInfo!.titleText!.text, name + ": " + list.myRankInfo.titleText.text);
        }
    }

    [Fact]
    public void The_waiting_note_goes_when_the_waiting_score_is_taken_while_the_screen_is_open()
    {
        var (world, server, list) = Open(
            w => ScriptedReply.Json(Around(w.Player.uid, 0, 0)),
            w =>
            {
                w.Host.Prefs.SetInt(DataRequester.WAITING_SCORE_KEY, 1200);
                w.Global.appConfig.AgreePrivacy();
            });
        using (world)
        using (server)
        {
            Assert.Equal("Score 1200 waits to be uploaded", list.myRankInfo!.titleText!.text);
            // The scripted server answers the upload with a rank-list body, which reads as an answer: it settles.
            Task send = DataRequester.Inst.SendWaitingScore();
            Assert.True(world.Host.RunUntil(() => send.IsCompleted, 3000, LossScreenWorld.F));
            Assert.Equal("", list.myRankInfo.titleText.text);
        }
    }

    [Fact]
    public void When_the_board_cannot_be_reached_the_message_says_a_score_waits()
    {
        using var server = new ScriptedHttpServer(_ => ScriptedReply.WithStatus(503));
        using var world = new LossScreenWorld(leaderboard: server.BaseAddress);
        GameSetting.Current!.data.language = EnLanguage.EN;
        world.Host.Prefs.SetInt(DataRequester.WAITING_SCORE_KEY, 1200);
        UIRankListWidget list = world.Open<UIRankPanel>(UIEnum.UIRankPanel).gameObject.GetComponentInChildren<UIRankListWidget>()!;
        // The rank list and the near-me rows are two requests: both must have failed.
        Assert.True(world.Host.RunUntil(() => list.Failed && list.aroundNote!.text.Length > 0, 3000, LossScreenWorld.F));
        Assert.Equal("The leaderboard cannot be reached\nScore 1200 waits to be uploaded", list.failedText!.text);
        Assert.Equal("The leaderboard cannot be reached", list.aroundNote!.text);

        // In the near-me view the failure message stands alone, without the note repeating it.
        list.ShowNearMe(true);
        Assert.True(list.failedObj!.ActiveInHierarchy);
        Assert.False(list.aroundNote.gameObject.ActiveInHierarchy);
    }
}
