/*
 * Tests the check on screen templates with a made-up template of one screen, then with the
 * templates in the repository. `ViewScreen` builds the JSON, with `Item` and `Items` supplying the
 * list that ties widget names to node paths; `Check` writes it to a temp folder and runs
 * `ContentChecks.CheckTemplates`. Broken variants differ from the passing one in a single respect,
 * so the expected message can be traced to that change.
 */
using CrowdSleuth.ContentBuilder;

namespace CrowdSleuth.ContentBuilder.Tests;

/// <summary>The builder's check that a screen template holds every widget its screen class fetches, with its kind.</summary>
public sealed class ScreenTemplateCheckTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "cs-screens-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test of the shipped templates only reads the repository and never creates this
        // folder.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The viewing screen's template: three buttons and three texts; <paramref name="items"/> replaces its component list.</summary>
    static string ViewScreen(string? items = null, string titleKind = "Text") => $$"""
    {
      "name": "PrivacyVIewPanel",
      "components": [
        { "type": "PrivacyViewPanel", "settings": { "compItemList": [ {{items ?? Items()}} ] } },
        { "type": "Canvas" }, { "type": "CanvasScaler" }
      ],
      "children": [ { "name": "Panel", "children": [
        { "name": "User", "components": [ { "type": "Image" }, { "type": "Button" } ], "children": [ { "name": "Label", "components": [ { "type": "Text" } ] } ] },
        { "name": "Privacy", "components": [ { "type": "Image" }, { "type": "Button" } ], "children": [ { "name": "Label", "components": [ { "type": "Text" } ] } ] },
        { "name": "Close", "components": [ { "type": "Image" }, { "type": "Button" } ] },
        { "name": "Title", "components": [ { "type": "{{titleKind}}" } ] }
      ] } ]
    }
    """;

    /// <summary>
    /// The path starts below the root node, so it begins with "Panel" and not with the template's
    /// own name.
    /// </summary>
    static string Item(string name, string path) => $$"""{ "Name": "{{name}}", "Obj": "{{path}}" }""";

    /// <summary>
    /// Lists the six widgets with the nodes that `ViewScreen` gives them, minus those named.
    /// Renaming a node there means changing its path here.
    /// </summary>
    static string Items(params string[] leaveOut) => string.Join(", ", new[]
    {
        ("R_UserPact_Button", "Panel/User"), ("R_PrivacyPact_Button", "Panel/Privacy"), ("R_Cloth_Button", "Panel/Close"),
        ("R_Title_Text", "Panel/Title"), ("R_UserPact_Text", "Panel/User/Label"), ("R_PrivacyPact_Text", "Panel/Privacy/Label"),
    }.Where(i => !leaveOut.Contains(i.Item1)).Select(i => Item(i.Item1, i.Item2)));

    void Check(string json)
    {
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        // The file name is spelled "VIew" and the component type "View". The expected messages
        // contain both, the first as the template's address and the second as the screen class, so
        // the two spellings must be kept apart.
        File.WriteAllText(Path.Combine(root, "templates", "PrivacyVIewPanel.json"), json);
        ContentChecks.CheckTemplates(root);
    }

    [Fact]
    public void A_screen_template_with_every_widget_of_its_kind_passes()
    {
        // Passes by not throwing, and shows that the unaltered template has no fault that could
        // mask those of the broken cases.
        Check(ViewScreen());
    }

    /// <summary>
    /// In "wrong kind" the Title node gets an Image where the screen fetches a Text. In the
    /// duplicate case R_UserPact_Button points first to Panel/Title and later to the right node;
    /// the error shows that the first entry is used. For "empty list" the argument is "" and not
    /// null, so `??` does not put the full list back. Its message stops after "fetches" so as not
    /// to depend on which widget is reported first.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "widget missing", ViewScreen(Items("R_Cloth_Button")), "templates/PrivacyVIewPanel.json: PrivacyViewPanel fetches R_Cloth_Button, which the component list does not name" },
        { "wrong kind", ViewScreen(titleKind: "Image"), "templates/PrivacyVIewPanel.json: PrivacyViewPanel fetches R_Title_Text as Text, but node \"Panel/Title\" has none" },
        {
            "the first item of a name counts",
            ViewScreen(Item("R_UserPact_Button", "Panel/Title") + ", " + Items()),
            "templates/PrivacyVIewPanel.json: PrivacyViewPanel fetches R_UserPact_Button as Button, but node \"Panel/Title\" has none"
        },
        { "empty list", ViewScreen(""), "templates/PrivacyVIewPanel.json: PrivacyViewPanel fetches " },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_screen_template_that_lacks_a_widget_or_its_kind_fails_naming_template_widget_and_problem(string why, string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => Check(json));
        // Prints the case's label and the real message when the start does not match.
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    [Fact]
    public void The_shipped_screen_templates_hold_every_widget_their_screens_fetch()
    {
        string templates = Path.Combine(RoundTripTests.RepoContent(), "templates");
        // Looks only at the top level of the folder, and the first template that fails ends the
        // test with its exception.
        foreach (string file in Directory.EnumerateFiles(templates, "*.json"))
        {
            string address = Path.GetFileNameWithoutExtension(file);
            // Calls the widget check directly, so the other template checks are not run on the
            // shipped files here. The file name without its extension serves as the address, as it
            // does for the expected messages above.
            ContentChecks.CheckScreenWidgets(address, CrowdSleuth.Engine.Template.Parse(address, File.ReadAllText(file)));
        }
    }
}
