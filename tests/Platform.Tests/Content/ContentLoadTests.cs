/*
 * Checks that scenes, templates, sprites, sounds and fonts written as files become working nodes,
 * components and assets. A typical test fills a ContentFixture, makes a host from it, loads a
 * scene by its build number and steps the host before looking at the result. The larger tests
 * share one scene text through Fixture(), while the others write a small scene of their own. Bad
 * content is expected to raise ContentException, and the tests match parts of its message.
 */
using System.Numerics;

namespace Platform.Tests.Content;

public sealed class ContentLoadTests
{
    /// <summary>
    /// Uses the different ways to write a reference: a path from a root ("Board/Slot"), an id
    /// ("#slot"), a template name, and a component on a node. Tests compare against the literal
    /// values here, so a change to a name, number or the order of nodes must be matched in their
    /// asserts.
    /// </summary>
    private const string Scene = """
        // A scene with comments and trailing commas, as authors write them.
        {
          "name": "Good",
          "templates": {
            "Spark": {
              "name": "Spark",
              "children": [ { "name": "Glow", "components": [ { "type": "SpriteRenderer", "Sprite": "dot" } ] } ],
              "components": [
                // Points into its own tree: each copy must point at its own child.
                { "type": "FxLink", "target": { "node": "Spark/Glow" }, "renderer": { "node": "Spark/Glow" } },
              ],
            },
          },
          "nodes": [
            { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "OrthographicSize": 4, "BackgroundColor": [1, 0.5, 0, 1] } ] },
            { "name": "Game_7", "tag": "SceneType" },
            {
              "name": "Board", "id": "board", "position": [1, 2], "rotation": 90, "scale": [2, 3],
              "children": [
                { "name": "Slot", "id": "slot", "active": false, "components": [ { "type": "SpriteRenderer", "Sprite": "wide", "Color": "#FF6F9180", "Material": "Additive", "SortingOrder": 4 } ] },
                { "instance": "Spark", "name": "Spark A", "id": "sparkA", "position": [5, 0] },
              ],
            },
            {
              "name": "Controller", "id": "ctl",
              "components": [
                {
                  "type": "FxLink",
                  "target": { "node": "Board/Slot" },
                  "template": { "template": "Spark" },
                  "renderer": { "node": "#slot" },
                  "other": { "node": "Board/Spark A", "component": "FxLink" },
                  "places": [ { "node": "#board" }, { "node": "#sparkA" } ],
                  "sprites": [ "dot", "wide" ],
                  "themes": [ { "picture": "dot", "sceneNumber": 3, "color": "#7BD389" } ],
                  "pair": { "a": 1.5, "b": -2 },
                  "mode": "Busy",
                  "offset": [1, 2],
                  "turn": 45,
                  "tint": [0.5, 0.25, 1],
                  "material": "Multiply",
                  "speed": 2.5,
                  "count": -3,
                  "label": "hi",
                  "flag": true,
                  "Enabled": false,
                  "onPoke": [
                    { "target": { "node": "#ctl" }, "component": "FxLink", "method": "Poke", "args": [3, "three"] },
                    { "target": { "node": "#ctl" }, "component": "FxLink", "method": "Poke" },
                    { "target": { "node": "#ctl" }, "component": "FxLink", "method": "Move", "args": [[1, 2]] },
                    { "target": { "node": "Board" }, "method": "SetActive", "args": [false] },
                  ],
                },
              ],
            },
            { "instance": "Shared", "position": [0, -1] },
          ],
        }
        """;

    private static ContentFixture Fixture()
    {
        var fx = new ContentFixture();
        // The build list ties number 7 to the file, while the scene's own "name" gives "Good". The
        // wide sprite sits in a subfolder, yet scenes refer to it as plain "wide".
        fx.Scenes((7, "scenes/good.json")).Write("scenes/good.json", Scene)
          .Sprite("sprites/dot.svg", 50, 50)
          .Sprite("sprites/sub/wide.svg", 300, 100)
          .Write("templates/Shared.json", """{ "name": "Shared Thing", "components": [ { "type": "FxTicker" } ] }""");
        return fx;
    }

    [Fact]
    public void A_good_scene_loads_with_every_reference_resolved()
    {
        using var fx = Fixture();
        var host = fx.Host();
        var scenes = host.Game.Scenes;
        scenes.Load(7);
        host.Step();

        Assert.Equal(new SceneInfo(7, "Good"), scenes.ActiveScene);
        // Roots keep the order of the file. The last one is an instance without a name of its own,
        // so it takes "Shared Thing" from inside the template and not "Shared" from the file name.
        Assert.Equal(["Main Camera", "Game_7", "Board", "Controller", "Shared Thing"], host.Game.Roots.Select(r => r.Name));
        Assert.Equal("Game_7", host.Game.FindWithTag("SceneType")?.Name);
        Assert.Equal(4, host.Game.MainCamera!.OrthographicSize);
        Assert.Equal(new Color(1, 0.5f, 0, 1), host.Game.MainCamera.BackgroundColor);

        var board = host.Game.FindNode("Board")!;
        // The file gives two numbers, so z is filled in: 0 for a position here, but 1 for the
        // scale below, where 0 would flatten the node.
        Assert.Equal(new Vector3(1, 2, 0), board.LocalPosition);
        // A single number is a turn in degrees around z. It is compared to three decimals because
        // the angle is worked back from the stored rotation.
        Assert.Equal(90, board.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 3, 1), board.LocalScale);
        var slot = board.Find("Slot")!;
        Assert.False(slot.ActiveSelf);
        var sr = slot.SpriteRenderer!;
        Assert.Equal("wide", sr.Sprite!.Name);
        // 300 by 100 pixels at 100 pixels per unit make 3 by 1 world units.
        Assert.Equal(new Vector2(3, 1), sr.Sprite.WorldSize);
        Assert.Equal(new Vector2(0.5f, 0.5f), sr.Sprite.Pivot);
        // The expected value goes through FromHex too, so this shows that the loader takes the
        // eight-digit form whole, not how the digits are read.
        Assert.Equal(Color.FromHex("#FF6F9180"), sr.Color);
        Assert.Same(Material.Additive, sr.Material);
        Assert.Equal(4, sr.SortingOrder);

        var link = host.Game.FindNode("Controller")!.GetComponent<FxLink>()!;
        // Slot is inactive, and must still be found both by path here and by id for the renderer
        // below.
        Assert.Same(slot, link.target);
        // The hook has to run after references are resolved, or components could not rely on their
        // fields in it.
        Assert.True(link.fieldsAppliedSawTarget);
        Assert.Same(sr, link.renderer);
        Assert.True(link.template!.IsTemplate);
        Assert.Equal("Spark", link.template.Name);
        var sparkA = board.Find("Spark A")!;
        // The path uses the instance's own name, "Spark A", not the name of the template it came
        // from.
        Assert.Same(sparkA.GetComponent<FxLink>(), link.other);
        Assert.Equal([board, sparkA], link.places!);
        Assert.Equal(["dot", "wide"], link.sprites.Select(s => s.Name));
        // Two mentions of "dot" must give one shared sprite object, not two equal ones.
        Assert.Same(fx is null ? null : link.sprites[0], link.themes![0].picture);
        Assert.Equal(3, link.themes[0].sceneNumber);
        Assert.Equal(Color.FromHex("#7BD389"), link.themes[0].color);
        Assert.Equal(new FxPair { a = 1.5f, b = -2 }, link.pair);
        Assert.Equal(FxMode.Busy, link.mode);
        Assert.Equal(new Vector3(1, 2, 0), link.offset);
        Assert.Equal(45, MathUtil.ToEuler(link.turn).Z, 3);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), link.tint);
        Assert.Same(Material.Multiply, link.material);
        // "Enabled" is a property of the component and is set from the same JSON object as the
        // fields.
        Assert.Equal((2.5f, -3, "hi", true, false), (link.speed, link.count, link.label, link.flag, link.Enabled));

        // Runs the four bindings in file order, although the component is disabled. The last one
        // names no component, so SetActive is called on the Board node itself.
        link.onPoke.Invoke();
        Assert.Equal(["3:three", "none", "1,2:Busy"], link.calls);
        Assert.False(board.ActiveSelf);
    }

    [Fact]
    public void Template_copies_point_into_their_own_tree()
    {
        using var fx = Fixture();
        var host = fx.Host();
        host.Game.Scenes.Load(7);
        host.Step();

        var sparkA = host.Game.FindNode("Spark A")!;
        Assert.Equal(new Vector3(5, 0, 0), sparkA.LocalPosition);
        var own = sparkA.GetComponent<FxLink>()!;
        // The template says "Spark/Glow", while this copy is called "Spark A". The reference must
        // still land on the Glow below this copy.
        Assert.Same(sparkA.Find("Glow"), own.target);
        Assert.Same(sparkA.Find("Glow")!.SpriteRenderer, own.renderer);

        var template = host.Game.FindNode("Controller")!.GetComponent<FxLink>()!.template!;
        // Cloning from code has to follow the same rule as placing an instance in a scene file.
        var clone = host.Game.Instantiate(template);
        var cloneLink = clone.GetComponent<FxLink>()!;
        Assert.Same(clone.Find("Glow"), cloneLink.target);
        Assert.NotSame(template.Find("Glow"), cloneLink.target);
        // Remapping the clone's reference must leave the template's own reference as it was.
        Assert.Same(template.GetComponent<FxLink>()!.target, template.Find("Glow"));
    }

    [Fact]
    public void Loaded_components_start_in_scene_order_in_the_next_frame()
    {
        using var fx = new ContentFixture();
        // A has a child and B follows it, so the expected order A, A1, B shows that a node's
        // children start before its next sibling.
        fx.Scenes((1, "scenes/s.json")).Write("scenes/s.json", """
            { "name": "S", "nodes": [
              { "name": "A", "components": [ { "type": "FxTicker" } ], "children": [ { "name": "A1", "components": [ { "type": "FxTicker" } ] } ] },
              { "name": "B", "components": [ { "type": "FxTicker" } ] } ] }
            """);
        var host = fx.Host();
        host.Game.Scenes.Load(1);
        host.Step();
        // After the first step no Start has run yet; it takes a second step, which is why a test
        // that needs running components must step twice.
        Assert.DoesNotContain(host.Log.Messages, m => m.StartsWith("start"));
        host.Step();
        Assert.Equal(["start A", "start A1", "start B"], host.Log.Messages.Where(m => m.StartsWith("start")));
    }

    [Fact]
    public void Sprites_are_read_once_and_sized_from_the_svg_root()
    {
        using var fx = new ContentFixture();
        // The readable files cover a px suffix, plain numbers after a prolog and a comment, a lone
        // viewBox, and a size in mm. In the mm case the viewBox decides, so 10mm by 5mm with
        // "0,0,40,20" gives 40 by 20.
        fx.Write("sprites/px.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="150px" height="80px"/>""")
          .Write("sprites/plain.svg", """<?xml version="1.0"?><!-- art --><svg width="120" height="60.5"><g/></svg>""")
          .Write("sprites/box.svg", """<svg viewBox="0 0 200 100"/>""")
          .Write("sprites/mm.svg", """<svg width="10mm" height="5mm" viewBox="0,0,40,20"/>""")
          .Write("sprites/none.svg", """<svg/>""")
          .Write("sprites/html.svg", """<html/>""")
          .Write("sprites/huge.svg", """<svg width="100000" height="10"/>""")
          .Write("sprites/dtd.svg", """<?xml version="1.0"?><!DOCTYPE svg [<!ENTITY e SYSTEM "file:///etc/passwd">]><svg width="1" height="1">&e;</svg>""");
        // Building the library over the bad files does not throw, and the good sprites can still
        // be read. An error comes only when the bad sprite itself is asked for.
        var lib = fx.Library();

        Assert.Equal((150f, 80f), Size("px"));
        Assert.Equal((120f, 60.5f), Size("plain"));
        Assert.Equal((200f, 100f), Size("box"));
        Assert.Equal((40f, 20f), Size("mm"));
        Assert.Same(lib.GetSprite("px"), lib.GetSprite("px"));
        Assert.Equal(100, lib.GetSprite("px").PixelsPerUnit);
        foreach (var (name, what) in new[] { ("none", "no usable size"), ("html", "expected <svg>"), ("huge", "at most"), ("dtd", "has a DOCTYPE"), ("nope", "unknown sprite") })
        {
            var ex = Assert.Throws<ContentException>(() => lib.GetSprite(name));
            Assert.Contains(what, ex.Message);
            // "nope" has no file, so there is no path for its message to name.
            if (name != "nope") Assert.Contains($"sprites/{name}.svg", ex.Message);
        }

        (float, float) Size(string name)
        {
            var s = lib.GetSprite(name);
            return (s.Width, s.Height);
        }
    }

    [Fact]
    public void Shared_templates_can_be_made_by_code()
    {
        using var fx = Fixture();
        var host = fx.Host();
        // Written after the host was made and still found, so the set of templates is not fixed
        // when the library is built.
        fx.Write("templates/Outer.json", """{ "children": [ { "instance": "Shared", "name": "Inner" } ] }""");
        var outer = host.Game.Scenes.Template("Outer");
        // Outer.json gives no name, so the template takes the file's name.
        Assert.Equal("Outer", outer.Name);
        Assert.NotNull(outer.Find("Inner")!.GetComponent<FxTicker>());
        var template = host.Game.Scenes.Template("Shared");
        Assert.True(template.IsTemplate);
        // Asking again must give the same template, not a second one built from the file.
        Assert.Same(template, host.Game.Scenes.Template("Shared"));
        var copy = host.Game.Instantiate(template);
        // Two steps give the copy time to start and tick, while the template must stay at 0.
        host.Step(2);
        Assert.True(copy.GetComponent<FxTicker>()!.ticks > 0);
        Assert.Equal(0, template.GetComponent<FxTicker>()!.ticks);
        Assert.Throws<ContentException>(() => host.Game.Scenes.Template("Nope"));
    }

    [Fact]
    public void Clips_and_fonts_are_found_by_name()
    {
        using var fx = new ContentFixture();
        fx.Scenes((1, "scenes/s.json")).Write("scenes/s.json", """
            { "name": "S", "nodes": [ { "name": "Speaker", "components": [
                { "type": "AudioSource", "Clip": "beep", "PlayOnAwake": false },
                { "type": "Text", "Content": "Hi", "Font": "Round" } ] } ] }
            """);
        // The file lies one folder further down, but the scene asks for "beep" without any path.
        WriteWav(Path.Combine(fx.Root, "sounds", "fx", "beep.wav"), seconds: 0.5f);
        // The broken sound has the RIFF and WAVE marks but no proper chunks after them, and the
        // ogg has only its opening mark. The font is plain text, yet the scene below loads and the
        // font has its name, so its content is not judged at that point.
        fx.Write("sounds/broken.wav", "RIFF????WAVEjunk").Write("sounds/tune.ogg", "OggS but nothing more").Write("fonts/Round.ttf", "not really a font");
        var host = fx.Host();
        host.Game.Scenes.Load(1);
        host.Step();

        var speaker = host.Game.FindNode("Speaker")!;
        var clip = speaker.GetComponent<AudioSource>()!.Clip!;
        Assert.Equal("beep", clip.Name);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Same(clip, host.Game.Scenes.Content!.GetClip("beep"));
        Assert.Equal("Round", speaker.GetComponent<Text>()!.Font!.Name);
        var ex = Assert.Throws<ContentException>(() => host.Game.Scenes.Content.GetClip("broken"));
        Assert.Contains("sounds/broken.wav", ex.Message);
        Assert.Contains("sounds/tune.ogg", Assert.Throws<ContentException>(() => host.Game.Scenes.Content.GetClip("tune")).Message);
        Assert.Contains("unknown font 'Square'", Assert.Throws<ContentException>(() => host.Game.Scenes.Content.GetFont("Square")).Message);
    }

    /// <summary>
    /// Writes silence as mono 16-bit PCM, two bytes for each sample. At 8000 samples a second, 0.5
    /// seconds makes 4000 samples and 8000 bytes of data; a fraction of a sample is cut off.
    /// </summary>
    private static void WriteWav(string path, float seconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size leaves out the first 8 bytes of the file: 36 bytes of remaining header
        // plus the data, 8036 for half a second.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The casts set the width of each field. Without (short) the writer would put out four
        // bytes and shift all that follows. The values are chunk size, PCM, one channel, rate,
        // bytes per second, bytes per sample and bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
    }

    [Fact]
    public void Loaded_colliders_take_their_sprite_size_and_answer_point_queries()
    {
        using var fx = new ContentFixture();
        // The scene gives the collider no size, so it must come from the sprite: 3 by 1 units
        // around (2, 0), which covers x from 0.5 to 3.5 and y from -0.5 to 0.5.
        fx.Scenes((1, "scenes/s.json")).Sprite("sprites/wide.svg", 300, 100).Write("scenes/s.json", """
            { "name": "S", "nodes": [ { "name": "Box", "position": [2, 0], "components": [
                { "type": "SpriteRenderer", "Sprite": "wide" }, { "type": "BoxCollider2D" } ] } ] }
            """);
        var host = fx.Host();
        host.Game.Scenes.Load(1);
        host.Step();

        var box = host.Game.FindNode("Box")!.GetComponent<BoxCollider2D>()!;
        Assert.Equal(new Vector2(3, 1), box.Size);
        // Just inside the right and upper edges; the next query, at x 0.4, is just outside the
        // left edge.
        Assert.Same(box, host.Game.Physics.OverlapPoint(new Vector2(3.4f, 0.4f)));
        Assert.Null(host.Game.Physics.OverlapPoint(new Vector2(0.4f, 0f)));
    }
}
