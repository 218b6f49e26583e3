/*
 * Feeds broken content to the library and checks that the exception tells where the fault is. Each
 * test writes its files into a ContentFixture and then reads the build list, prepares a scene or
 * loads one in a host. The table-driven test takes one fault per case; the tests after it cover
 * line numbers, several errors in one file, and links that lead out of the folder. The two loading
 * tests hold to all or nothing: a scene that fails must leave the active scene and its nodes as
 * they were. FxExploding serves the second of them.
 */
namespace Platform.Tests.Content;

/// <summary>Every kind of bad content gives one ContentException naming the file, the JSON path and what was expected.</summary>
public sealed class ContentFaultTests
{
    private const string BadScene = "scenes/bad.json";

    /// <summary>
    /// Scene is the text of the scene file, and Expected holds fragments that must all be in the
    /// message. A null BuildList stands for a list with the bad scene as number 1. Extra writes
    /// further files, such as sprites or shared templates.
    /// </summary>
    private sealed record Case(string Scene, string[] Expected, string? BuildList = null, int Number = 1, Action<ContentFixture>? Extra = null);

    /// <summary>
    /// Doubled braces give single ones in an interpolated string. The argument goes between the
    /// array's brackets, so it can be empty, one node, or several parted by commas; cases whose
    /// fault lies in the build list pass an empty one.
    /// </summary>
    private static string Nodes(string nodes) => $"{{\"name\": \"Bad\", \"nodes\": [{nodes}]}}";

    /// <summary>
    /// Indexes in paths count from zero, so $.nodes[1].id belongs to the second node. Field names
    /// are matched by case: 'sprite' is unknown, and the message suggests 'Sprite'. A fault in a
    /// shared template is reported with both the instance's path in the scene and the path within
    /// the template's own file. A template that contains itself is found even when no node uses it.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["malformed JSON"] = new("{\"name\": \"Bad\", \"nodes\": [\n  {\"name\": \"a\" \"tag\": \"x\"}\n]}",
            [BadScene, "malformed JSON at line 2"]),
        ["unknown component type"] = new(Nodes("{\"name\": \"a\", \"components\": [{\"type\": \"Spritey\"}]}"),
            [BadScene, "$.nodes[0].components[0].type", "unknown component type 'Spritey'"]),
        ["unknown field"] = new(Nodes("{\"name\": \"a\", \"components\": [{\"type\": \"SpriteRenderer\", \"sprite\": \"s\"}]}"),
            [BadScene, "$.nodes[0].components[0].sprite", "unknown field 'sprite' on SpriteRenderer", "did you mean 'Sprite'"]),
        ["wrong value type"] = new(Nodes("{\"name\": \"a\", \"components\": [{\"type\": \"SpriteRenderer\", \"SortingOrder\": \"high\"}]}"),
            [BadScene, "$.nodes[0].components[0].SortingOrder", "expected a whole number (int), got the string \"high\""]),
        ["wrong vector shape"] = new(Nodes("{\"name\": \"a\", \"position\": [1]}"),
            [BadScene, "$.nodes[0].position", "expected [x, y] or [x, y, z]"]),
        ["dangling id"] = new(Nodes("{\"name\": \"a\", \"components\": [{\"type\": \"FxLink\", \"target\": {\"node\": \"#nope\"}}]}"),
            [BadScene, "$.nodes[0].components[0].target.node", "no node with id 'nope'"]),
        ["dangling path"] = new(Nodes("{\"name\": \"a\", \"components\": [{\"type\": \"FxLink\", \"target\": {\"node\": \"a/b\"}}]}"),
            [BadScene, "$.nodes[0].components[0].target.node", "'a' has no child named 'b'"]),
        ["missing component on target"] = new(Nodes("{\"name\": \"a\", \"id\": \"a\", \"components\": [{\"type\": \"FxLink\", \"renderer\": {\"node\": \"#a\"}}]}"),
            [BadScene, "$.nodes[0].components[0].renderer", "has no SpriteRenderer component"]),
        ["unknown sprite"] = new(Nodes("{\"name\": \"a\", \"components\": [{\"type\": \"SpriteRenderer\", \"Sprite\": \"nope\"}]}"),
            [BadScene, "$.nodes[0].components[0].Sprite", "unknown sprite 'nope'"]),
        ["broken SVG"] = new(Nodes("{\"name\": \"a\", \"components\": [{\"type\": \"SpriteRenderer\", \"Sprite\": \"broken\"}]}"),
            [BadScene, "$.nodes[0].components[0].Sprite", "sprites/broken.svg", "not readable SVG"],
            Extra: f => f.Write("sprites/broken.svg", "<svg width=\"10\" height=")),
        ["duplicate sprite name"] = new(Nodes("{\"name\": \"a\", \"components\": [{\"type\": \"SpriteRenderer\", \"Sprite\": \"twin\"}]}"),
            [BadScene, "$.nodes[0].components[0].Sprite", "'twin' is not unique", "sprites/a/twin.svg", "sprites/b/twin.svg"],
            Extra: f => f.Sprite("sprites/a/twin.svg", 10, 10).Sprite("sprites/b/twin.svg", 10, 10)),
        ["unknown clip"] = new(Nodes("{\"name\": \"a\", \"components\": [{\"type\": \"AudioSource\", \"Clip\": \"boom\"}]}"),
            [BadScene, "$.nodes[0].components[0].Clip", "unknown sound clip 'boom'", "sounds/**/boom with extension .wav or .ogg"]),
        ["duplicate id"] = new(Nodes("{\"name\": \"a\", \"id\": \"x\"}, {\"name\": \"b\", \"id\": \"x\"}"),
            [BadScene, "$.nodes[1].id", "duplicate id 'x'", "$.nodes[0]"]),
        ["binding arguments"] = new(Nodes("{\"name\": \"a\", \"id\": \"a\", \"components\": [{\"type\": \"FxLink\", \"onPoke\": [{\"target\": {\"node\": \"#a\"}, \"component\": \"FxLink\", \"method\": \"Poke\", \"args\": [\"x\", \"y\"]}]}]}"),
            [BadScene, "$.nodes[0].components[0].onPoke[0].args[0]", "expected a whole number"]),
        ["binding method"] = new(Nodes("{\"name\": \"a\", \"id\": \"a\", \"components\": [{\"type\": \"FxLink\", \"onPoke\": [{\"target\": {\"node\": \"#a\"}, \"component\": \"FxLink\", \"method\": \"Pokes\"}]}]}"),
            [BadScene, "$.nodes[0].components[0].onPoke[0].method", "FxLink has no public method 'Pokes'"]),
        ["unknown template"] = new(Nodes("{\"instance\": \"Nope\"}"),
            [BadScene, "$.nodes[0].instance", "unknown template 'Nope'"]),
        ["template containing itself"] = new("{\"name\": \"Bad\", \"templates\": {\"Loop\": {\"name\": \"L\", \"children\": [{\"instance\": \"Loop\"}]}}, \"nodes\": []}",
            [BadScene, "$.templates.Loop.children[0].instance", "contains an instance of itself"]),
        ["error in a shared template"] = new(Nodes("{\"instance\": \"Shared\"}"),
            [BadScene, "$.nodes[0].instance", "templates/Shared.json", "$.components[0].Colour", "unknown field 'Colour'"],
            Extra: f => f.Write("templates/Shared.json", "{\"name\": \"S\", \"components\": [{\"type\": \"SpriteRenderer\", \"Colour\": \"#FFFFFF\"}]}")),
        ["shared templates containing each other"] = new(Nodes("{\"instance\": \"Ping\"}"),
            [BadScene, "$.nodes[0].instance", "templates/Ping.json", "templates/Pong.json", "contains an instance of itself"],
            Extra: f => f.Write("templates/Ping.json", "{\"name\": \"Ping\", \"children\": [{\"instance\": \"Pong\"}]}")
                         .Write("templates/Pong.json", "{\"name\": \"Pong\", \"children\": [{\"instance\": \"Ping\"}]}")),
        ["path with .."] = new(Nodes(""), ["build.json", "$.scenes['1']", "leaves the content folder"],
            BuildList: "{\"scenes\": {\"1\": \"../outside.json\"}}"),
        ["absolute path"] = new(Nodes(""), ["build.json", "$.scenes['1']", "is absolute"],
            BuildList: "{\"scenes\": {\"1\": \"/etc/hostname\"}}"),
        ["missing file"] = new(Nodes(""), ["scenes/missing.json", "missing"],
            BuildList: "{\"scenes\": {\"1\": \"scenes/missing.json\"}}"),
        ["unknown scene number"] = new(Nodes(""), ["build.json", "unknown scene number 99", "listed: 1"], Number: 99),
    };

    /// <summary>
    /// Only the names are theory data, because a Case can hold a delegate, which xUnit can't
    /// serialize; the test looks its case up by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Bad_content_names_file_path_and_expectation(string name)
    {
        var c = Cases[name];
        using var fx = new ContentFixture();
        fx.Write("build.json", c.BuildList ?? $"{{\"scenes\": {{\"1\": \"{BadScene}\"}}}}").Write(BadScene, c.Scene);
        // Runs before the library is made, so the library finds the complete folder.
        c.Extra?.Invoke(fx);

        // Library is called inside the lambda too, so the exception counts whether it comes from
        // the build list or from the scene.
        var ex = Assert.Throws<ContentException>(() => fx.Library().PrepareScene(c.Number));

        foreach (var part in c.Expected) Assert.Contains(part, ex.Message);
    }

    [Fact]
    public void Malformed_json_reports_its_line()
    {
        using var fx = new ContentFixture();
        // The stray brace is on the third line, counting from 1. Text that can't be parsed gives
        // one error, as there is no tree to check further.
        fx.Scenes((1, BadScene)).Write(BadScene, "{\n\"name\": \"Bad\",\n\"nodes\": [ }\n");
        var ex = Assert.Throws<ContentException>(() => fx.Library().PrepareScene(1));
        Assert.Equal(3, Assert.Single(ex.Errors).Line);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_with_its_line()
    {
        using var fx = new ContentFixture();
        fx.Scenes((1, BadScene)).Write(BadScene, """
            {
              "name": "Bad",
              "nodes": [
                { "name": "a", "components": [ { "type": "SpriteRenderer", "SortingOrder": 1.5 } ] },
                { "name": "b", "tag": 3 },
                { "name": "c", "components": [ { "type": "Nope" } ] }
              ]
            }
            """);
        var ex = Assert.Throws<ContentException>(() => fx.Library().PrepareScene(1));
        Assert.Equal(["$.nodes[0].components[0].SortingOrder", "$.nodes[1].tag", "$.nodes[2].components[0].type"], ex.Errors.Select(e => e.JsonPath));
        // An error without a line becomes 0, which matches none of the expected numbers, so the
        // test fails on the comparison.
        Assert.Equal([4, 5, 6], ex.Errors.Select(e => e.Line ?? 0));
        Assert.All(ex.Errors, e => Assert.Equal(BadScene, e.File));
    }

    [Theory]
    [InlineData("{\n  \"scenes\": {\n    \"1\": \"scenes/\\ud800.json\"\n  }\n}", "$.scenes['1']", 3, "the scene file holds an escape")]
    [InlineData("{\n  \"scenes\": {\n    \"1\\udc00\": \"scenes/a.json\"\n  }\n}", "$.scenes", 2, "a scene number holds an escape")]
    [InlineData("{\n  \"scenes\": {},\n  \"\\ud800\": 1\n}", "$", 1, "a key holds an escape")]
    public void A_lone_surrogate_in_the_build_list_is_a_content_error_with_its_line(string buildList, string path, int line, string message)
    {
        using var fx = new ContentFixture();
        fx.Write("build.json", buildList);

        var ex = Assert.Throws<ContentException>(() => fx.Library().BuildList);

        var error = Assert.Single(ex.Errors);
        Assert.Equal(("build.json", path, line), (error.File, error.JsonPath, error.Line));
        Assert.StartsWith(message, error.Message);
        Assert.Contains($"build.json:{line}: {path}: ", ex.Message);
    }

    [Fact]
    public void A_link_leading_out_of_the_content_folder_is_refused()
    {
        using var fx = new ContentFixture();
        using var outside = new ContentFixture();
        // Both targets are ordinary content that would be accepted inside the folder, so where
        // they lie is the reason for the refusal.
        outside.Write("secret.json", Nodes(""));
        outside.Sprite("far.svg", 10, 10);
        Directory.CreateDirectory(Path.Combine(fx.Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(fx.Root, "sprites"));
        File.CreateSymbolicLink(Path.Combine(fx.Root, "scenes", "link.json"), Path.Combine(outside.Root, "secret.json"));
        File.CreateSymbolicLink(Path.Combine(fx.Root, "sprites", "far.svg"), Path.Combine(outside.Root, "far.svg"));
        // Links a whole folder. scenes/away/secret.json is then a plain file under a linked
        // parent, so looking only at the last part of the path would miss it.
        Directory.CreateSymbolicLink(Path.Combine(fx.Root, "scenes", "away"), outside.Root);
        // Scene 3 is a real file inside the folder and only its sprite is a link, so the build
        // list raises no error for it; that fault shows when the scene is prepared.
        fx.Write("build.json", "{\"scenes\": {\"1\": \"scenes/link.json\", \"2\": \"scenes/away/secret.json\", \"3\": \"scenes/far.json\"}}")
          .Write("scenes/far.json", Nodes("{\"name\": \"a\", \"components\": [{\"type\": \"SpriteRenderer\", \"Sprite\": \"far\"}]}"));

        var ex = Assert.Throws<ContentException>(() => fx.Library().BuildList);
        Assert.Contains("$.scenes['1']", ex.Message);
        Assert.Contains("$.scenes['2']", ex.Message);
        Assert.All(ex.Errors, e => Assert.Contains("outside the content folder through a link", e.Message));

        // Scenes 1 and 2 must leave the list, or their errors would come first and hide the
        // sprite's.
        fx.Write("build.json", "{\"scenes\": {\"3\": \"scenes/far.json\"}}");
        var sprite = Assert.Throws<ContentException>(() => fx.Library().PrepareScene(3));
        Assert.Contains("$.nodes[0].components[0].Sprite", sprite.Message);
        Assert.Contains("leads outside the content folder", sprite.Message);
    }

    [Fact]
    public void A_bad_scene_leaves_the_running_scene_alone()
    {
        using var fx = new ContentFixture();
        // In the bad scene a good node, New, comes before the faulty one, so it would show up
        // among the roots if nodes were added one by one as they are read.
        fx.Scenes((1, "scenes/good.json"), (2, BadScene))
          .Write("scenes/good.json", Nodes("{\"name\": \"Keeper\"}"))
          .Write(BadScene, Nodes("{\"name\": \"New\"}, {\"name\": \"x\", \"components\": [{\"type\": \"Nope\"}]}"));
        var host = fx.Host();
        host.Game.Scenes.Load(1);
        host.Step();

        Assert.Throws<ContentException>(() => host.Game.Scenes.Load(2));
        // The same fault reaches the caller another way here: Load throws at once, while LoadAsync
        // returns an operation that ends as done with Error set, and the fault is also listed in
        // the host's errors.
        var op = host.Game.Scenes.LoadAsync(2);
        host.Step(2);

        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Contains(host.Errors, e => e.Message.Contains("unknown component type 'Nope'"));
        Assert.Equal(1, host.Game.Scenes.ActiveSceneNumber);
        Assert.Equal(["Keeper"], host.Game.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_component_failing_while_loading_adds_nothing()
    {
        using var fx = new ContentFixture();
        fx.Scenes((1, "scenes/good.json"), (2, BadScene))
          .Write("scenes/good.json", Nodes("{\"name\": \"Keeper\"}"))
          .Write(BadScene, Nodes("{\"name\": \"New\", \"components\": [{\"type\": \"FxLink\"}]}, {\"name\": \"Boom\", \"components\": [{\"type\": \"FxExploding\"}]}"));
        var host = fx.Host();
        host.Game.Scenes.Load(1);
        host.Step();

        // This scene's content is valid, so Load returns instead of throwing; the failure comes
        // when the component is attached and ends up in op.Error. New, listed before Boom, must
        // not stay behind.
        var op = host.Game.Scenes.Load(2);
        host.Step(2);

        Assert.Contains("FxExploding on node 'Boom' failed while loading", op.Error?.Message);
        Assert.Contains(BadScene, op.Error?.Message);
        Assert.Equal(["Keeper"], host.Game.Roots.Select(r => r.Name));
        Assert.Equal(1, host.Game.Scenes.ActiveSceneNumber);
    }
}

/// <summary>
/// Fails in OnAttached and not through its data, so the checks on content pass and the exception
/// comes while the scene is being built. The scene names it by its class name, and the loader's
/// message adds the node and the scene file.
/// </summary>
public sealed class FxExploding : Component
{
    protected internal override void OnAttached() => throw new InvalidOperationException("no");
}
