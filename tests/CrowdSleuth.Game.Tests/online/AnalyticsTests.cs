using System.Globalization;
using System.Text.Json;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Tests.Round;

namespace CrowdSleuth.Game.Tests.Online;

public sealed class AnalyticsTests
{
    static string NewDataDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cs-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_run_starts_with_the_app_id_channel_and_device_account_and_ends_when_the_application_ends()
    {
        string dataDir = NewDataDir();
        try
        {
            string deviceId;
            string channel;
            using (var world = new FlowWorld(dataDir: dataDir))
            {
                deviceId = world.Host.Device.DeviceId;
                channel = world.Global.appConfig.ChannelName;
                Assert.Equal(deviceId, TalkingDataAgent.account?.accountId);
            }

            JsonElement[] lines = File.ReadAllLines(Path.Combine(dataDir, TalkingDataAgent.FILE_NAME)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            Assert.Equal("start", lines[0].GetProperty("report").GetString());
            Assert.Equal(BuildSettings.AnalyticsAppId, lines[0].GetProperty("appId").GetString());
            Assert.Matches("^[0-9A-F]{32}$", BuildSettings.AnalyticsAppId);
            Assert.Equal(channel, lines[0].GetProperty("channel").GetString());
            Assert.Equal(("setAccount", deviceId), (lines[1].GetProperty("report").GetString(), lines[1].GetProperty("accountId").GetString()));
            Assert.Equal("end", lines[^1].GetProperty("report").GetString());
            Assert.All(lines, l => DateTimeOffset.ParseExact(l.GetProperty("time").GetString()!, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_once_and_play_goes_on()
    {
        string dataDir = NewDataDir();
        // A folder where the file should be: no write can succeed, whoever runs the test.
        Directory.CreateDirectory(Path.Combine(dataDir, TalkingDataAgent.FILE_NAME));
        try
        {
            using var world = new FlowWorld(dataDir: dataDir);
            LevelController.Inst.StartGame();
            GameController round = world.WinAt(GameController.Inst!, 2f);
            Assert.Equal(EnGameStage.End, round.gameStage);
            world.Global.adAgent.TryReadyAD();
            world.Host.RunFor(2f, FlowWorld.F);

            LogLine failure = Assert.Single(world.Host.LogCapture.Lines, l => l.Message.StartsWith("Analytics:", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Error, failure.Level);
            Assert.True(world.Global.adAgent.IsADReady());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
