/*
 * Runs the whole content build on a small fixture in a temp folder and checks the files it leaves,
 * its log and its errors. The in-process tests write the fixture with `Content`, hand
 * `ContentBuild.Run` a `FakeArt` delegate in place of real art generation, then read `Out` or the
 * message of the `ContentException`. The two command tests start the builder as a child process
 * through `RunTool`, since an exit code and stderr exist only there. xUnit makes a new instance
 * for each case, so `root` is shared within a case but not between cases.
 */
using System.Diagnostics;
using CrowdSleuth.ContentBuilder;
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.ContentBuilder.Tests;

public sealed class ContentBuildTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "cs-build-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that writes nothing, such as the one for rejected arguments, never creates the
        // folder, and `Directory.Delete` throws on a missing one.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Repeated calls within a test write into the same folder, over what the earlier call left.
    /// </summary>
    string Content(ContentFixture f) => f.WriteTo(Path.Combine(root, "content"));

    string Out => Path.Combine(root, "out");

    /// <summary>Stands in for the art generator: writes the sprites and sounds the fixture names, minus some.</summary>
    static Action<string, Action<string>> FakeArt(params string[] leaveOut) => (dir, _) =>
    {
        // These names must cover each sprite that the fixture's tables and badge templates
        // mention. A new address in the fixture needs an entry here too, or builds that should
        // pass stop at the address check.
        string[] sprites =
        {
            "map_01", "map_01_title", "badge_power_S", "badge_power_C", "badge_title_01", "avatar_01", "decoy_01",
            "face_00", "face_01", "face_02", "head_00", "head_01", "head_02", "ear_00", "ear_01", "ear_02",
            "eye_00", "eye_01", "eye_02", "nose_00", "nose_01", "nose_02", "mouth_00", "mouth_01", "mouth_02",
        };
        Directory.CreateDirectory(Path.Combine(dir, "sprites"));
        Directory.CreateDirectory(Path.Combine(dir, "sounds"));
        // A left-out name simply gets no file, which is how a test makes one address dangle. The
        // single byte is no real picture; these tests rest on file names, not on image data.
        foreach (string s in sprites.Except(leaveOut))
        {
            File.WriteAllBytes(Path.Combine(dir, "sprites", s + ".png"), new byte[] { 1 });
        }

        // The sound is not in the sprite list, so `Except` cannot drop it and it needs its own
        // test.
        if (!leaveOut.Contains("map_01_start"))
        {
            File.WriteAllBytes(Path.Combine(dir, "sounds", "map_01_start.wav"), new byte[] { 1 });
        }
    };

    [Fact]
    public void Builds_the_asset_folder_and_replaces_what_an_earlier_build_left()
    {
        string content = Content(new ContentFixture());
        Directory.CreateDirectory(Path.Combine(Out, "tables"));
        // Both leftovers must be in place before the build runs: one inside a folder the build
        // owns, one beside it in the output root.
        File.WriteAllText(Path.Combine(Out, "tables", "Stale.bytes"), "old");
        File.WriteAllText(Path.Combine(Out, "keep.txt"), "not ours");
        var log = new List<string>();

        ContentBuild.Run(content, Out, log.Add, FakeArt());

        // Comparing the complete sorted lists catches a surviving Stale.bytes as well as a missing
        // table. Sorting is needed because `GetFiles` promises no order.
        Assert.Equal(TableSchema.All.Select(s => s.Name + ".bytes").Order(), Directory.GetFiles(Path.Combine(Out, "tables")).Select(Path.GetFileName).Order());
        Assert.Equal("Ada\n小明\n", File.ReadAllText(Path.Combine(Out, "texts", "Nicknames.txt")));
        Assert.True(File.Exists(Path.Combine(Out, "keep.txt")));
        Assert.Contains("addresses: every sprite and sound the tables and templates name exists", log);
    }

    /// <summary>
    /// Each case withholds one file. Rows count from 1 while part IDs start at 0, so eye_02, with
    /// ID 2, is reported as row 3. The badge is named only inside a template, so its error points
    /// to the template and not to a table row.
    /// </summary>
    [Theory]
    [InlineData("eye_02", "tables/EyeConfig.json row 3 (ID 2): ResName \"eye_02\" names no sprite")]
    [InlineData("map_01_start", "tables/MapConfig.json row 1 (ID 1): Audio \"map_01_start\" names no sound")]
    [InlineData("badge_title_01", "templates/title_01.json: \"badge_title_01\" names no sprite or sound")]
    public void Once_art_exists_every_address_a_table_names_must_exist(string missing, string message)
    {
        string content = Content(new ContentFixture());
        var e = Assert.Throws<ContentException>(() => ContentBuild.Run(content, Out, _ => { }, FakeArt(missing)));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_rating_or_title_needs_a_template_as_its_display_object_and_a_sprite_may_not_share_its_address()
    {
        var onlySprite = new ContentFixture();
        onlySprite.Templates.Remove("title_01");
        // This half must run before the complete fixture is written below. `WriteTo` never
        // deletes, so a title_01.json already on disk would satisfy the title row and nothing
        // would be thrown.
        var e = Assert.Throws<ContentException>(() => ContentBuild.Run(Content(onlySprite), Out, _ => { }, FakeArt()));
        Assert.StartsWith("tables/PlayerTitleConfig.json row 1 (ID 1): ResName \"title_01\" names no display object (templates/<address>.json)", e.Message);

        // A sprite at the template's address would be shadowed by it in the catalog.
        Action<string, Action<string>> clashing = (dir, log) =>
        {
            FakeArt()(dir, log);
            // Added after the normal fake art, so the clash with templates/Power_S.json is the
            // only thing wrong with this build.
            File.WriteAllBytes(Path.Combine(dir, "sprites", "Power_S.png"), new byte[] { 1 });
        };
        // Writing a complete fixture to the same folder puts title_01.json back, so the first
        // error cannot hide this one.
        e = Assert.Throws<ContentException>(() => ContentBuild.Run(Content(new ContentFixture()), Out, _ => { }, clashing));
        Assert.Equal("sprites/Power_S.png: address \"Power_S\" is also templates/Power_S.json; every asset needs an address of its own", e.Message);
    }

    /// <summary>
    /// The cases cover, in order, an unknown address, an unknown component type, a setting that
    /// points to an absent node, a widget missing from the component list, and a widget whose node
    /// lacks the fetched kind. An unnamed root is reported as "(root)".
    /// </summary>
    [Theory]
    [InlineData("""{"root":{"components":[{"type":"SpriteRenderer","settings":{"sprite":"no_such_sprite"}}]}}""", "templates/Bad.json: \"no_such_sprite\" names no sprite or sound")]
    [InlineData("""{"root":{"children":[{"name":"Body","components":[{"type":"NoSuchComponent"}]}]}}""", "templates/Bad.json: Template \"Bad\", node \"Body\": unknown component type 'NoSuchComponent'")]
    [InlineData("""{"root":{"components":[{"type":"FaceObj","settings":{"faceSR":"Missing"}}]}}""", "templates/Bad.json: Template \"Bad\", node \"(root)\": setting 'faceSR' names node 'Missing'")]
    [InlineData("""{"root":{"components":[{"type":"UITitlePanel","settings":{"compItemList":[{"Name":"R_Title_Text","Obj":"T"}]}}],"children":[{"name":"T","components":[{"type":"Text"}]}]}}""", "templates/Bad.json: UITitlePanel fetches R_Container_Rect, which the component list does not name")]
    [InlineData("""{"root":{"components":[{"type":"UITitlePanel","settings":{"compItemList":[{"Name":"R_Container_Rect","Obj":"T"}]}}],"children":[{"name":"T","components":[{"type":"Text"}]}]}}""", "templates/Bad.json: UITitlePanel fetches R_Container_Rect as RectTransform, but node \"T\" has none")]
    public void A_template_with_an_unknown_component_node_or_address_fails_the_build_naming_it(string json, string message)
    {
        string content = Content(new ContentFixture());
        Directory.CreateDirectory(Path.Combine(content, "templates"));
        // Bad.json joins the fixture's valid templates, so the expected message also shows that
        // the build picked out the right one.
        File.WriteAllText(Path.Combine(content, "templates", "Bad.json"), json);
        var e = Assert.Throws<ContentException>(() => ContentBuild.Run(content, Out, _ => { }, FakeArt()));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Localised_pictures_are_drawn_for_both_languages()
    {
        var f = new ContentFixture();
        // Swaps one row and keeps the others, because the content check also wants the remaining
        // screen texts. The comma in the prefix stops a longer ID such as 100010 from matching.
        f.Set("LanguageConfig", f.Rows["LanguageConfig"].Select(r => r.StartsWith("{\"ID\":10001,", StringComparison.Ordinal)
            ? """{"ID":10001,"Chinese":"pic_start_cn","English":"pic_start_en","Picture":{"Style":"button","Chinese":"开始","English":"Play"}}"""
            : r).ToArray());
        ContentBuild.Run(Content(f), Out, _ => { }, FakeArt());
        foreach (string name in new[] { "pic_start_cn", "pic_start_en" })
        {
            // `FakeArt` writes neither picture, so a file found here was drawn by the build
            // itself.
            byte[] png = File.ReadAllBytes(Path.Combine(Out, "sprites", name + ".png"));
            // The first four bytes of the PNG signature tell a real image from the one-byte fakes.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        }
    }

    [Fact]
    public void The_command_exits_1_naming_the_row_of_a_content_error()
    {
        string content = Content(new ContentFixture().Set("LevelConfig", """{"ID":1,"MapId":1,"LevelTime":30,"ClueCount":7,"FaceCount":6}"""));
        (int code, string stderr) = RunTool("--content", content, "--out", Out);
        Assert.Equal(1, code);
        Assert.Contains("tables/LevelConfig.json row 1 (ID 1): ClueCount 7", stderr);
        // A content error has to surface before any table is written, so the failed run leaves no
        // tables folder.
        Assert.False(Directory.Exists(Path.Combine(Out, "tables")));
    }

    [Fact]
    public void The_command_rejects_unknown_arguments()
    {
        (int code, string stderr) = RunTool("--content");
        // Code 2 marks a usage error, here `--content` with no value after it, as opposed to 1 for
        // bad content.
        Assert.Equal(2, code);
        Assert.Contains("usage:", stderr);
    }

    static (int Code, string Stderr) RunTool(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Expects the builder's DLL beside the test assembly and `dotnet` on the path.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CrowdSleuth.ContentBuilder.dll"));
        foreach (string a in args)
        {
            // `ArgumentList` passes each entry as one argument, so a temp path with spaces needs
            // no quoting.
            psi.ArgumentList.Add(a);
        }

        using Process p = Process.Start(psi)!;
        string stderr = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        // `ExitCode` throws while the process is still running, so the wait has to come first.
        p.WaitForExit();
        return (p.ExitCode, stderr);
    }
}
