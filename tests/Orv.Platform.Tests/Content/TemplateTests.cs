/*
 * Checks how JSON templates turn into scene objects. Template.Parse reads and validates the text,
 * and Instantiate then builds a separate tree from it, sets component fields and resolves
 * references between objects. Mover is the component the templates name; it has fields of many
 * kinds and records what it saw when it was woken. The last tests reach templates and scenes
 * through bundles, where a parse failure becomes null and a scene can be loaded by name while its
 * bundle is open.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Content;

public enum Mood { Calm, Angry }

public sealed class Stats
{
    public int hp;
    public string title = "";
}

/// <summary>
/// Templates find this class and its fields by name, so renaming a member means changing the JSON
/// as well.
/// </summary>
public sealed class Mover : Component
{
    public float speed;
    public string label = "";
    public Vector3 offset;
    public Color tint;
    public Mood mood;
    public List<int> steps = new();
    public SceneObject? target;
    public Transform? targetTransform;
    public Mover? partner;
    public Stats? stats;
    /// <summary>
    /// Starts at -1, a value no template here sets, so an Awake that did not run differs from one
    /// that ran before the fields were set.
    /// </summary>
    public float speedSeenInAwake = -1;
    public int awakeCount;

    protected override void Awake()
    {
        speedSeenInAwake = speed;
        awakeCount++;
    }
}

public sealed class TemplateTests : IDisposable
{
    readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Describes four objects: Hero, Body, Head and Hidden. Reference paths such as "Body/Head"
    /// start below the object that holds the component, and Hero refers to children that come later
    /// in the text, so references cannot be resolved until the tree exists.
    /// </summary>
    const string Json = """
    {
      "name": "Hero", "layer": 3, "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0],
      "components": [{ "type": "Mover", "fields": {
          "speed": 2.5, "label": "hero", "offset": [0, 1, 0], "tint": "#FF000080", "mood": "Angry",
          "steps": [1, 2, 3], "target": { "ref": "Body/Head" }, "targetTransform": { "ref": "Body" },
          "partner": { "ref": "Body/Head", "component": "Mover" }, "stats": { "hp": 7, "title": "boss" } } }],
      "children": [
        { "name": "Body", "scale": [2, 2, 2], "children": [
            { "name": "Head", "components": [{ "type": "Mover", "fields": { "speed": 9 } }] } ] },
        { "name": "Hidden", "active": false, "components": [{ "type": "Mover" }] }
      ]
    }
    """;

    [Fact]
    public void Instantiation_builds_the_tree_with_components_fields_and_references()
    {
        var t = Template.Parse("Hero", Json);
        Assert.Equal(4, t.objectCount);
        var o = t.Instantiate();

        Assert.Equal("Hero(Clone)", o.name);
        Assert.Equal((3, "Player"), (o.layer, o.tag));
        Assert.Equal(new Vector3(1, 2, 3), o.transform.localPosition);
        // Compared to three decimals because the angle goes through a rotation and may come back
        // slightly off.
        Assert.Equal(90f, o.transform.localEulerAngles.Y, 3);
        var body = o.transform.Find("Body")!;
        var head = o.transform.Find("Body/Head")!.sceneObject;
        Assert.Equal(new Vector3(2, 2, 2), body.localScale);

        var m = o.GetComponent<Mover>()!;
        Assert.Equal((2.5f, "hero", Mood.Angry), (m.speed, m.label, m.mood));
        Assert.Equal(new Vector3(0, 1, 0), m.offset);
        // The last two digits of "#FF000080" are the alpha, and hex 80 is 128.
        Assert.Equal(128, m.tint.A8);
        Assert.Equal(new[] { 1, 2, 3 }, m.steps);
        Assert.Same(head, m.target);
        Assert.Same(body, m.targetTransform);
        // With "component" given, the reference yields that component on the found object;
        // otherwise the field's type decides between object and transform.
        Assert.Same(head.GetComponent<Mover>(), m.partner);
        Assert.Equal((7, "boss"), (m.stats!.hp, m.stats.title));
        Assert.Equal(2.5f, m.speedSeenInAwake); // fields are set before the creation notice
        Assert.Equal(9f, head.GetComponent<Mover>()!.speedSeenInAwake);

        var hidden = o.transform.Find("Hidden")!.sceneObject;
        Assert.False(hidden.activeSelf);
        Assert.Equal(0, hidden.GetComponent<Mover>()!.awakeCount); // inactive objects are not woken
    }

    [Fact]
    public void Instances_are_independent_and_keep_a_parent()
    {
        var t = Template.Parse("Hero", Json);
        var parent = new SceneObject("Root").transform;
        var a = t.Instantiate(parent);
        var b = t.Instantiate();
        // Grows one copy's list from three to four. If instances shared the list parsed with the
        // template, the other copy would show four as well.
        a.GetComponent<Mover>()!.steps.Add(4);
        Assert.Equal(3, b.GetComponent<Mover>()!.steps.Count);
        Assert.Same(parent, a.transform.parent);
        // The template's position is applied relative to the parent given.
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        Assert.Same(b.transform.Find("Body/Head")!.sceneObject, b.GetComponent<Mover>()!.target); // references stay inside their own copy
    }

    [Theory]
    [InlineData("""{"name":"x","components":[{"type":"Mover","fields":{"target":{"ref":"Missing"}}}]}""", "does not have")]
    [InlineData("""{"name":"x","components":[{"type":"Mover","fields":{"speed":null}}]}""", "null for a field")]
    [InlineData("""{"name":"x","components":[{"type":"Mover","fields":{"tint":"#12"}}]}""", "is not #RRGGBB")]
    [InlineData("""[1,2]""", "a template is a JSON object")]
    public void Bad_templates_fail_to_load_with_a_reason(string json, string reason)
    {
        // The mistakes must surface while parsing, before an instance is made. The exception type
        // is left open because the message is what is tested.
        var ex = Assert.ThrowsAny<Exception>(() => Template.Parse("x", json));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Unknown_components_and_fields_are_left_out_and_a_bad_template_in_a_bundle_loads_as_null()
    {
        // Unknown names are tolerated where bad values are not: the component and the field are
        // skipped, and the valid speed beside them is still set.
        var o = Template.Parse("x", """{"name":"x","components":[{"type":"NoSuchThing"},{"type":"Mover","fields":{"nope":1,"speed":3}}]}""").Instantiate();
        Assert.Equal(2, o.GetComponents<Component>().Length); // the transform and the mover
        Assert.Equal(3f, o.GetComponent<Mover>()!.speed);
        // An unclosed brace makes parsing fail. Loaded through a bundle, that failure gives null
        // instead of an exception.
        var b = Bundle.LoadFromMemory(new BundleWriter().Add("bad", AssetKind.Template, "{"u8.ToArray()).ToArray())!;
        Assert.Null(b.LoadAsset("bad"));
    }

    [Fact]
    public void A_scene_asset_builds_its_roots_when_the_scene_is_loaded_by_name()
    {
        var scene = """{"roots":[{"name":"Ground"},{"name":"Sun","components":[{"type":"Mover","fields":{"speed":1}}]}]}""";
        var b = Bundle.LoadFromMemory(new BundleWriter().Add("Field01", AssetKind.Scene, System.Text.Encoding.UTF8.GetBytes(scene)).ToArray())!;
        // Opening the bundle is enough to make the scene known by its entry name; nothing is
        // loaded from the bundle directly.
        var loaded = _rt.runtime.Scenes.LoadScene("Field01");
        Assert.Equal(new[] { "Ground", "Sun" }, loaded.GetRootObjects().Select(r => r.name));
        Assert.Equal(1f, loaded.GetRootObjects()[1].GetComponent<Mover>()!.speed);
        b.Unload(true);
        // Closed, the bundle's scene is not known by name any more; opened again, it builds again.
        Assert.False(_rt.runtime.Scenes.HasBuilder("Field01"));
        // The second bundle has the same scene name, which works because unloading the first one
        // removed its builder.
        var again = Bundle.LoadFromMemory(new BundleWriter().Add("Field01", AssetKind.Scene, System.Text.Encoding.UTF8.GetBytes(scene)).ToArray())!;
        Assert.Equal(new[] { "Ground", "Sun" }, _rt.runtime.Scenes.LoadScene("Field01").GetRootObjects().Select(r => r.name));
        again.Unload(true);
    }
}
