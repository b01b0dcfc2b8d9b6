using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.Framework;

/// <summary>The player's notices and the "already running" message in the player's language, from the shipped table.</summary>
public sealed class NoticeWordingTests
{
    const string Path = "/data/prefs.db";

    static readonly LanguageConfigTable Table = Load();

    static LanguageConfigTable Load()
    {
        var table = new LanguageConfigTable();
        table.OnDataLoaded(File.ReadAllBytes(System.IO.Path.Combine(RoundWorld.AssetsDir, "tables", "LanguageConfig.bytes")));
        return table;
    }

    static PlayerNoticeItem Unsaved(string reason, string why) =>
        new(PrefsStore.UnsavedNoticeKey, $"Progress is not being saved: {why} ({Path}). You can play on.") { Reason = reason, ReasonText = why, Args = new[] { Path } };

    public static TheoryData<PlayerNoticeItem, string> Cases => new()
    {
        {
            new PlayerNoticeItem(PrefsStore.DamagedNoticeKey, "Your saved progress could not be read, so the game starts afresh. The old file is kept as /data/prefs.db.corrupt-1") { Args = new[] { "/data/prefs.db.corrupt-1" } },
            "你保存的进度无法读取，游戏已重新开始。旧文件保留为：/data/prefs.db.corrupt-1"
        },
        { Unsaved(PrefsStore.ReasonReadOnly, "the file is read-only"), "进度没有保存：文件是只读的（/data/prefs.db）。你可以继续玩。" },
        { Unsaved(PrefsStore.ReasonLocked, "another program holds the file"), "进度没有保存：另一个程序占用着文件（/data/prefs.db）。你可以继续玩。" },
        { Unsaved(PrefsStore.ReasonDamaged, "the file is damaged"), "进度没有保存：文件已损坏（/data/prefs.db）。你可以继续玩。" },
        // A cause with no wording of its own is the system's message, shown as it came.
        { Unsaved(PrefsStore.ReasonOther, "Permission denied"), "进度没有保存：Permission denied（/data/prefs.db）。你可以继续玩。" },
        { Unsaved(PrefsStore.ReasonFull, "the disk is full"), "进度没有保存：磁盘已满（/data/prefs.db）。你可以继续玩。" },
        { Unsaved("unknown-cause", "the cause"), "进度没有保存：the cause（/data/prefs.db）。你可以继续玩。" },
        {
            // Stays in English: the refused font may be the one Chinese text needs.
            new PlayerNoticeItem(PlayerNotices.DamagedFontKeyPrefix + "/g/assets/fonts/CJK.ttf", "A font file is damaged and is not used: /g/assets/fonts/CJK.ttf (bad glyph). Text is drawn with another font. Reinstalling the game repairs it."),
            "A font file is damaged and is not used: /g/assets/fonts/CJK.ttf (bad glyph). Text is drawn with another font. Reinstalling the game repairs it."
        },
        { new PlayerNoticeItem("something-else", "Something else."), "Something else." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Chinese_words_each_notice_from_the_table_and_English_keeps_the_engine_text(PlayerNoticeItem notice, string chinese)
    {
        Assert.Equal(chinese, NoticeWording.Word(notice, EnLanguage.CH, Table.Get));
        Assert.Equal(notice.Text, NoticeWording.Word(notice, EnLanguage.EN, Table.Get));
    }

    [Fact]
    public void Before_the_table_is_loaded_a_Chinese_notice_has_no_wording_yet()
    {
        PlayerNoticeItem notice = Unsaved(PrefsStore.ReasonReadOnly, "the file is read-only");
        Assert.Null(NoticeWording.Word(notice, EnLanguage.CH, _ => null));
        Assert.Equal(notice.Text, NoticeWording.Word(notice, EnLanguage.EN, _ => null));
    }

    [Fact]
    public void The_already_running_message_is_read_from_the_asset_folder_in_either_language()
    {
        (string Title, string Text)? zh = NoticeWording.AlreadyRunning(RoundWorld.AssetsDir, "/home/p/data", EnLanguage.CH);
        Assert.Equal(("人群神探已在运行", "人群神探已经在用数据目录 /home/p/data 运行。请先关闭那个窗口，或用 --data-dir 目录 启动这一个。"), zh);

        (string Title, string Text)? en = NoticeWording.AlreadyRunning(RoundWorld.AssetsDir, "/home/p/data", EnLanguage.EN);
        Assert.Equal(
            ("CrowdSleuth is already running", "CrowdSleuth is already running with the data dir /home/p/data. Close that copy first, or start this one with --data-dir DIR."),
            en);

        Assert.Null(NoticeWording.AlreadyRunning(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "no-such-assets-" + Guid.NewGuid().ToString("N")), "/d", EnLanguage.CH));
    }

    [Fact]
    public void The_unwritable_data_dir_message_names_the_folder_and_the_cause_in_either_language()
    {
        Assert.Equal(
            ("人群神探无法启动", "数据目录 /media/ro 无法写入（Read-only file system）。游戏要在那里保存你的进度。请让它可写，或用 --data-dir 目录 选择另一个。"),
            NoticeWording.DataDirUnwritable(RoundWorld.AssetsDir, "/media/ro", "Read-only file system", EnLanguage.CH));
        Assert.Equal(
            ("CrowdSleuth cannot start", "The data dir /media/ro cannot be written (Read-only file system). The game keeps your progress there. Make it writable, or choose another with --data-dir DIR."),
            NoticeWording.DataDirUnwritable(RoundWorld.AssetsDir, "/media/ro", "Read-only file system", EnLanguage.EN));
    }
}
