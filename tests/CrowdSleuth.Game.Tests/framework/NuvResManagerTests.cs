using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.Framework;

public sealed class NuvResManagerTests
{
    const string Plain = """{ "components": [{ "type": "SpriteRenderer" }] }""";

    /// <summary>Records every store request, and what was already stored when it was made.</summary>
    public sealed class RecordingResManager : NuvResManager
    {
        public readonly List<string> requests = new();
        public readonly List<string[]> storedAtRequest = new();

        public Action<string>? OnRequest { get; set; }

        protected override Task<T> LoadFromStore<T>(string address)
        {
            requests.Add(address);
            storedAtRequest.Add(rawObjDict.Keys.ToArray());
            OnRequest?.Invoke(address);
            return base.LoadFromStore<T>(address);
        }
    }

    static HeadlessHost NewHost(TestAssets assets) =>
        new(new HostOptions { AssetsDir = assets.Dir, Seed = 3, LogToConsole = false, LogToFile = false });

    [Fact]
    public void Preloading_is_strictly_sequential_and_takes_addresses_added_while_it_runs()
    {
        using var assets = new TestAssets().Template("A", Plain).Template("B", Plain).Template("C", Plain);
        using HeadlessHost host = NewHost(assets);
        var res = NuvResManager.CreateInstance<RecordingResManager>();
        res.AddPreload("A");
        res.AddPreload("B");
        res.AddPreload("A");
        res.OnRequest = a => { if (a == "B") { res.AddPreload("C"); } };

        Task t = res.PreloadObj();
        Assert.Equal(new[] { "A" }, res.requests); // B waits for A to be stored
        Assert.True(host.RunUntil(() => t.IsCompleted));

        Assert.Equal(new[] { "A", "B", "C" }, res.requests);
        Assert.Equal(new[] { "A", "B", "C" }, res.preloadObjs);
        Assert.Equal(Array.Empty<string>(), res.storedAtRequest[0]);
        Assert.Equal(new[] { "A" }, res.storedAtRequest[1]);
        Assert.Equal(new[] { "A", "B" }, res.storedAtRequest[2]);
        Assert.Equal(3, res.rawObjDict.Count);
    }

    [Fact]
    public void A_missing_template_is_logged_by_address_and_the_rest_still_preloads()
    {
        using var assets = new TestAssets().Template("B", Plain);
        using HeadlessHost host = NewHost(assets);
        var res = NuvResManager.CreateInstance<NuvResManager>();
        res.AddPreload("Missing");
        res.AddPreload("B");

        Task t = res.PreloadObj();
        Assert.True(host.RunUntil(() => t.IsCompleted));

        Assert.True(t.IsCompletedSuccessfully);
        Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"Missing\""));
        Assert.NotNull(res.ClonePreloadObj("B"));
        Assert.Null(res.ClonePreloadObj("Missing"));
    }

    [Fact]
    public void Cloning_twice_gives_two_independent_active_copies()
    {
        using var assets = new TestAssets().Template("A", """{ "active": false, "children": [{ "name": "Kid" }] }""");
        using HeadlessHost host = NewHost(assets);
        var res = NuvResManager.CreateInstance<NuvResManager>();
        res.AddPreload("A");
        Task t = res.PreloadObj();
        Assert.True(host.RunUntil(() => t.IsCompleted));

        SceneObject one = res.ClonePreloadObj("A")!;
        SceneObject two = res.ClonePreloadObj("A")!;

        Assert.NotSame(one, two);
        Assert.True(one.ActiveSelf && two.ActiveSelf);
        one.LocalPosition = new System.Numerics.Vector3(5, 0, 0);
        Assert.Equal(0f, two.LocalPosition.X);
        Assert.NotSame(one.Find("Kid"), two.Find("Kid"));
        Assert.Null(res.ClonePreloadObj("NeverPreloaded"));
    }

    [Fact]
    public void Each_single_load_goes_to_the_store_and_calls_its_own_callback()
    {
        using var assets = new TestAssets().Sprite("s");
        using HeadlessHost host = NewHost(assets);
        var res = NuvResManager.CreateInstance<RecordingResManager>();
        var got = new List<Sprite>();

        res.LoadAssetAsync<Sprite>("s", got.Add);
        res.LoadAssetAsync<Sprite>("s", got.Add);

        Assert.Empty(got); // never inline
        Assert.True(host.RunUntil(() => got.Count == 2));
        Assert.Equal(new[] { "s", "s" }, res.requests);
    }

    [Fact]
    public void A_missing_or_corrupt_asset_is_logged_by_address_and_never_calls_back()
    {
        using var assets = new TestAssets().RawSprite("broken", new byte[] { 137, 80, 78, 71, 1, 2, 3 });
        using HeadlessHost host = NewHost(assets);
        var res = NuvResManager.CreateInstance<NuvResManager>();
        int called = 0;

        res.LoadAssetAsync<Sprite>("broken", _ => called++);
        res.LoadAssetAsync<Sprite>("nowhere", _ => called++);

        Assert.True(host.RunUntil(() => host.LogCapture.Lines.Count(l => l.Level == LogLevel.Error) >= 2));
        host.RunFor(0.1f);
        Assert.Equal(0, called);
        var errors = host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Contains(errors, m => m.Contains("\"broken\""));
        Assert.Contains(errors, m => m.Contains("No asset at address \"nowhere\""));
    }

    [Theory]
    [InlineData("Ann\nBob\n", new[] { "Ann", "Bob", "" }, new[] { "Ann", "Bob" })]
    [InlineData("Ann\r\nBob\r\n", new[] { "Ann\r", "Bob\r", "" }, new[] { "Ann", "Bob" })]
    [InlineData("Solo", new[] { "Solo" }, new[] { "Solo" })]
    [InlineData(" Spaced \n\n", new[] { " Spaced ", "", "" }, new[] { " Spaced " })]
    public void Nicknames_split_only_at_line_feeds_and_the_pick_is_a_clean_entry(string text, string[] entries, string[] picks)
    {
        using var assets = new TestAssets().Text("Nicknames", text);
        using HeadlessHost host = NewHost(assets);
        var res = NuvResManager.CreateInstance<NuvResManager>();

        Task t = res.PreloadLocalNicknameData();
        Assert.True(host.RunUntil(() => t.IsCompleted));

        Assert.Equal(entries, res.localNicknames);
        Assert.Contains($"Locak Nickname Count: {entries.Length}", host.LogCapture.Messages);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(res.GetRandomLocalNickname());
        }

        Assert.Equal(picks.OrderBy(p => p), seen.OrderBy(p => p));
    }

    [Fact]
    public void With_no_usable_nickname_the_pick_is_a_generated_name()
    {
        using var assets = new TestAssets().Text("Nicknames", "\n");
        using HeadlessHost host = NewHost(assets);
        var res = NuvResManager.CreateInstance<NuvResManager>();
        Assert.False(string.IsNullOrWhiteSpace(res.GetRandomLocalNickname()));

        Task t = res.PreloadLocalNicknameData();
        Assert.True(host.RunUntil(() => t.IsCompleted));
        string name = res.GetRandomLocalNickname();
        Assert.Matches("^Sleuth[0-9]{4}$", name);
    }

    [Fact]
    public void Inst_before_creation_logs_and_gives_nothing()
    {
        using var assets = new TestAssets();
        using HeadlessHost host = NewHost(assets);

        Assert.Null(NuvResManager.Inst);
        Assert.Contains("NuvResManager uninited!", host.LogCapture.Messages);

        var res = NuvResManager.CreateInstance<NuvResManager>();
        Assert.Same(res, NuvResManager.Inst);
        Assert.Equal("ResManager", res.gameObject.Name);
        Assert.True(res.gameObject.SurvivesSceneChange);
    }
}
