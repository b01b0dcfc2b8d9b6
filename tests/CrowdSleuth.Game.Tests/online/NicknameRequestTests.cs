using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Tests.Shared;
using static CrowdSleuth.Game.Tests.Online.OnlineWorld;

namespace CrowdSleuth.Game.Tests.Online;

[Collection(OnlineCollection.Name)]
public sealed class NicknameRequestTests
{
    public static TheoryData<EnLanguage, int, string, string, string, LogLine[]> AnswerCases => new()
    {
        // language, HTTP status, body → path asked, nickname kept, client log lines
        { EnLanguage.CH, 200, "{\"code\":0,\"nickname\":\"小明\"}", "/get_nickname", "小明", new[] { Info("NickName: 小明") } },
        { EnLanguage.EN, 200, "{\"code\":0,\"nickname\":\"Ann\",\"extra\":1}", "/get_nickname_en", "Ann", new[] { Info("NickName: Ann") } },
        { EnLanguage.CH, 200, "{\"code\":3,\"nickname\":\"Bob\"}", "/get_nickname", LocalNickname, new[] { Info("请求昵称失败，Code： 3， NickName: Bob") } },
        { EnLanguage.EN, 200, "{\"code\":0,\"nickname\":\"\"}", "/get_nickname_en", LocalNickname, new[] { Info("请求昵称失败，Code： 0， NickName: ") } },
        { EnLanguage.CH, 200, "{\"code\":0}", "/get_nickname", LocalNickname, new[] { Info("请求昵称失败，Code： 0， NickName: ") } },
        // Field names are case-sensitive: these are unknown fields, so code 0 and no nickname.
        { EnLanguage.CH, 200, "{\"Code\":0,\"Nickname\":\"Ann\"}", "/get_nickname", LocalNickname, new[] { Info("请求昵称失败，Code： 0， NickName: ") } },
        // No record: straight to the local list.
        { EnLanguage.CH, 200, "{\"code\":\"0\",\"nickname\":\"Ann\"}", "/get_nickname", LocalNickname, Array.Empty<LogLine>() },
        { EnLanguage.CH, 200, "not json", "/get_nickname", LocalNickname, Array.Empty<LogLine>() },
        { EnLanguage.CH, 200, "[\"Ann\"]", "/get_nickname", LocalNickname, Array.Empty<LogLine>() },
        { EnLanguage.CH, 500, "{\"code\":0,\"nickname\":\"Ann\"}", "/get_nickname", LocalNickname, new[] { Error("请求昵称失败") } },
        { EnLanguage.EN, 404, "{}", "/get_nickname_en", LocalNickname, new[] { Error("请求昵称失败") } },
    };

    [Theory]
    [MemberData(nameof(AnswerCases))]
    public void Every_answer_ends_with_a_stored_nickname(EnLanguage language, int status, string body, string path, string nickname, LogLine[] lines)
    {
        using var server = new ScriptedHttpServer(_ => new ScriptedReply(status, body));
        using var world = new OnlineWorld(server.BaseAddress, language);

        world.Await(world.Requester.RequestNickname());

        Assert.Equal(path, Assert.Single(server.Requests).RawTarget);
        Assert.Equal(nickname, world.Player.nickName);
        Assert.Equal($"{nickname}_FACE_LINEUP_{world.DeviceId}", world.Player.uid);
        Assert.Equal(nickname, world.Host.Prefs.GetString(PlayerData.NICKNAME_KEY));
        Assert.Equal(lines, world.ClientLines);
    }

    public static TheoryData<string> RefusedNicknames => new()
    {
        "a/b",
        "a|b",
        "Ann Lee",
        "Ann\u202Eevil",
        "Ann\u0000Lee",
        "Ann\U0001F600",
        new string('n', 200),
        // What a hostile server sent: 200 KB holding all of the above.
        string.Concat(Enumerable.Repeat("ab/|\u202E\u0000\U0001F600", 200 * 1024 / 10)),
    };

    [Theory]
    [MemberData(nameof(RefusedNicknames))]
    public void A_nickname_the_uid_rules_refuse_is_logged_shortened_and_replaced_by_a_local_one(string nickname)
    {
        string body = "{\"code\":0,\"nickname\":" + System.Text.Json.JsonSerializer.Serialize(nickname) + "}";
        using var server = new ScriptedHttpServer(_ => new ScriptedReply(200, body));
        using var world = new OnlineWorld(server.BaseAddress);

        world.Await(world.Requester.RequestNickname());

        Assert.Equal(LocalNickname, world.Player.nickName);
        Assert.Equal(LocalNickname, world.Host.Prefs.GetString(PlayerData.NICKNAME_KEY));
        Assert.DoesNotContain(world.ClientLines, l => l.Message.StartsWith("NickName:", StringComparison.Ordinal));
        LogLine line = Assert.Single(world.ClientLines, l => l.Level == LogLevel.Error);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Leaderboard: nickname from the server refused", line.Message);
        Assert.All(world.Host.LogCapture.Lines, l => Assert.True(l.Message.Length < 400, l.Message[..Math.Min(300, l.Message.Length)]));
        Assert.DoesNotContain(line.Message, c => char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);
    }

    [Fact]
    public void A_stored_nickname_the_uid_rules_refuse_counts_as_none_so_a_fresh_one_is_asked_for()
    {
        using var world = new OnlineWorld("unused");
        world.Host.Prefs.SetString(PlayerData.NICKNAME_KEY, "bad|name");
        Assert.False(world.Player.LoadData());
        Assert.Contains(world.ClientLines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Stored nickname refused", StringComparison.Ordinal));

        world.Host.Prefs.SetString(PlayerData.NICKNAME_KEY, "小明-2.b_c");
        Assert.True(world.Player.LoadData());
        Assert.Equal("小明-2.b_c", world.Player.nickName);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("silent")]
    public void An_unreachable_or_silent_server_gives_a_local_nickname_after_the_time_out(string mode)
    {
        using var server = new ScriptedHttpServer(_ => ScriptedReply.Silent());
        string address = mode == "refused" ? $"http://127.0.0.1:{ScriptedHttpServer.UnusedPort()}" : server.BaseAddress;
        using var world = new OnlineWorld(address, timeout: TimeSpan.FromMilliseconds(300));

        world.Await(world.Requester.RequestNickname());

        Assert.Equal(LocalNickname, world.Host.Prefs.GetString(PlayerData.NICKNAME_KEY));
        Assert.Equal(new[] { Error("请求昵称失败") }, world.ClientLines);
    }

    [Fact]
    public void Without_a_configuration_the_request_fails_and_still_sets_a_local_nickname()
    {
        using var world = new OnlineWorld("unused");
        world.Requester.Bind(new AppConfig(), world.Player, world.Setting);

        world.Await(world.Requester.RequestNickname());

        Assert.Equal(LocalNickname, world.Player.nickName);
        Assert.Equal(new[] { Error("请求昵称失败") }, world.ClientLines);
    }
}
