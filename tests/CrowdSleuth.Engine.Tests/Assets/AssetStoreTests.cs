using CrowdSleuth.Tests;
using System.Numerics;

namespace CrowdSleuth.Engine.Tests.Assets;

public sealed class AssetStoreTests
{
    public sealed class Marker : Component
    {
        public float speed;
        public SpriteRenderer? body;
        public SceneObject? eyes;
        public int awakeSawSpeedTimes100;

        protected override void Awake() => awakeSawSpeedTimes100 = (int)(speed * 100);
    }

    /// <summary>Records the thread its sprite was set on.</summary>
    public sealed class SpriteProbe : Component
    {
        Sprite? picture;

        public int setOnThread;

        public Sprite? sprite
        {
            get => picture;
            set
            {
                picture = value;
                setOnThread = Environment.CurrentManagedThreadId;
            }
        }
    }

    static string Folder()
    {
        string dir = TestWorld.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "sprites"));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        Directory.CreateDirectory(Path.Combine(dir, "texts"));
        Directory.CreateDirectory(Path.Combine(dir, "tables"));
        File.WriteAllBytes(Path.Combine(dir, "sprites", "red.png"), TestPng.Solid(40, 20, 255, 0, 0));
        File.WriteAllBytes(Path.Combine(dir, "sprites", "broken.png"), new byte[] { 137, 80, 78, 71, 1, 2, 3 });
        // A damaged header claiming 8000 × 8000 pixels: refused before the decoder allocates for it.
        byte[] huge = TestPng.Solid(4, 4, 0, 0, 255);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 8000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 8000);
        File.WriteAllBytes(Path.Combine(dir, "sprites", "huge.png"), huge);
        Directory.CreateDirectory(Path.Combine(dir, "sounds"));
        File.WriteAllBytes(Path.Combine(dir, "sounds", "fast.wav"), Wav(96000));
        File.WriteAllBytes(Path.Combine(dir, "sounds", "cut.wav"), Wav(22050)[..30]);
        File.WriteAllText(Path.Combine(dir, "texts", "Hello.txt"), "a\nb");
        File.WriteAllBytes(Path.Combine(dir, "tables", "LevelConfig.bytes"), new byte[] { 1, 2, 3 });
        File.WriteAllText(Path.Combine(dir, "templates", "Figure.json"), """
            { "root": { "name": "Figure", "tag": "GamePlayObj", "scale": 2,
                "components": [ { "type": "Marker", "settings": { "speed": 1.5, "body": "Body", "eyes": "Body/Eyes" } },
                                { "type": "CircleCollider2D", "settings": { "radius": 0.6 } } ],
                "children": [ { "name": "Body", "position": [0, 0.5, 0], "sorting": { "order": 3 },
                                "components": [ { "type": "SpriteRenderer", "settings": { "sprite": "red" } } ],
                                "children": [ { "name": "Eyes", "active": false } ] } ] } }
            """);
        File.WriteAllText(Path.Combine(dir, "templates", "Probe.json"), """
            { "root": { "components": [ { "type": "SpriteProbe", "settings": { "sprite": "red" } } ] } }
            """);
        File.WriteAllText(Path.Combine(dir, "templates", "BadRef.json"), """
            { "root": { "components": [ { "type": "Marker", "settings": { "body": "Nowhere" } } ] } }
            """);
        File.WriteAllText(Path.Combine(dir, "templates", "BadKind.json"), """
            { "root": { "components": [ { "type": "Marker", "settings": { "body": "Body" } } ],
                "children": [ { "name": "Body", "compnents": [ { "type": "SpriteRenderer" } ] } ] } }
            """);
        File.WriteAllText(Path.Combine(dir, "templates", "BadType.json"), """
            { "root": { "children": [ { "name": "X", "components": [ { "type": "NoSuchThing" } ] } ] } }
            """);
        return dir;
    }

    /// <summary>A short 16-bit mono clip at <paramref name="rate"/> Hz.</summary>
    static byte[] Wav(int rate) => CrowdSleuth.Tests.TestWav.Mono16(rate, 100);

    static T Load<T>(Headless.HeadlessHost host, string address) where T : class
    {
        Task<T> t = host.Assets.LoadAsync<T>(address);
        Assert.True(host.RunUntil(() => t.IsCompleted, 500), "load did not finish");
        return t.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_catalog_maps_addresses_to_files_and_kinds()
    {
        using var host = TestWorld.New(Folder());
        Assert.Equal(AssetKind.Sprite, host.Assets.Catalog.Find("red")!.Kind);
        Assert.Equal(AssetKind.Template, host.Assets.Catalog.Find("Figure")!.Kind);
        Assert.Equal(AssetKind.Text, host.Assets.Catalog.Find("Hello")!.Kind);
        Assert.Equal(AssetKind.Bytes, host.Assets.Catalog.Find("LevelConfig")!.Kind);
        Assert.Null(host.Assets.Catalog.Find("missing"));
    }

    [Fact]
    public void Loads_complete_on_a_later_frame_on_the_main_thread()
    {
        using var host = TestWorld.New(Folder());
        int main = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        Task<Sprite> t = host.Assets.LoadAsync<Sprite>("red");
        t.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        Assert.False(t.IsCompleted);
        Assert.True(host.RunUntil(() => t.IsCompleted, 500));
        Assert.Equal(main, completedOn);
        Assert.Equal(40, t.Result.Texture.Width);
        Assert.Equal(0.2f, t.Result.WorldWidth, 4);
        Assert.Equal("a\nb", Load<string>(host, "Hello"));
        Assert.Equal(new byte[] { 1, 2, 3 }, Load<byte[]>(host, "LevelConfig"));
    }

    [Theory]
    [InlineData("missing", "No asset at address \"missing\"")]
    [InlineData("broken", "Sprite \"broken\" could not be decoded")]
    [InlineData("huge", "Sprite \"huge\" could not be decoded: 8000x8000 pixels is more than a sprite may have")]
    [InlineData("BadRef", "node \"(root)\": setting 'body' names node 'Nowhere'")]
    [InlineData("BadType", "node \"X\": unknown component type 'NoSuchThing'")]
    [InlineData("BadKind", "node \"(root)\": setting 'body' names node 'Body', which has no SpriteRenderer")]
    // A sample rate the sound output would refuse is refused here, naming the file.
    [InlineData("fast", "Sound 'fast' has a sample rate of 96000 Hz; 8000 to 48000 expected (file ")]
    [InlineData("cut", "Sound 'cut' is not 8/16-bit PCM mono or stereo (file ")]
    public void Failures_name_the_address_and_the_problem(string address, string expected)
    {
        using var host = TestWorld.New(Folder());
        Task t = address switch
        {
            "BadRef" or "BadType" or "BadKind" => host.Assets.LoadAsync<Template>(address),
            "fast" or "cut" => host.Assets.LoadAsync<SoundClip>(address),
            _ => host.Assets.LoadAsync<Sprite>(address),
        };
        Assert.True(host.RunUntil(() => t.IsCompleted, 500));
        Assert.True(t.IsFaulted);
        Assert.Contains(expected, t.Exception!.InnerException!.Message);
    }

    [Fact]
    public void A_template_clones_into_live_objects_with_settings_before_awake()
    {
        using var host = TestWorld.New(Folder());
        Template template = Load<Template>(host, "Figure");
        Load<Sprite>(host, "red");

        SceneObject a = template.Instantiate(host);
        SceneObject b = template.Instantiate(host);
        var marker = a.GetComponent<Marker>()!;
        Assert.Equal(150, marker.awakeSawSpeedTimes100);
        Assert.Equal("GamePlayObj", a.Tag);
        Assert.Same(a.Find("Body")!.GetComponent<SpriteRenderer>(), marker.body);
        Assert.Same(a.Find("Body/Eyes"), marker.eyes);
        Assert.False(marker.eyes!.ActiveSelf);
        Assert.Equal(3, marker.body!.sortingOrder);
        Assert.Equal("red", marker.body.sprite!.Name);
        Assert.Equal(new Vector3(0, 1, 0), a.Find("Body")!.Position);
        Assert.NotSame(marker, b.GetComponent<Marker>());

        host.Step();
        Assert.Equal(2, host.DrawList.SpritesNamed("red").Count);
        Assert.Equal("Figure", host.Physics.OverlapPoint(new Vector2(0, 0.1f))!.gameObject.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clone_gets_its_sprite_on_the_main_thread_in_the_step_the_load_completes(bool insideFrame)
    {
        using var host = TestWorld.New(Folder());
        Template template = Load<Template>(host, "Probe");
        SpriteProbe? probe = null;
        if (insideFrame)
        {
            host.Post(() => probe = template.Instantiate(host).GetComponent<SpriteProbe>());
            host.Step();
        }
        else
        {
            probe = template.Instantiate(host).GetComponent<SpriteProbe>();
        }

        Assert.True(host.RunUntil(() => host.Assets.InFlight == 0 && host.MainThread.Pending == 0, 500), "the load did not finish");
        Assert.Equal("red", probe!.sprite?.Name);
        Assert.Equal(Environment.CurrentManagedThreadId, probe.setOnThread);
    }
}
