/*
 * Covers two components that hold keyed values for other code to look up. HMonoBehaviour caches
 * the answer to a look-up, so later changes to its arrays go unseen for keys already asked for,
 * while HReference searches its lists on every call. Both take the first entry of a duplicated key
 * but differ in what a missing string gives. The last test fills them from a JSON template instead
 * of from code.
 */
using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Objects;
using Orv.Platform.Physics;
using Orv.Platform.Render;
using Orv.TestSupport;

namespace Orv.Framework.Tests.ui;

public class ValueHolderTests : IDisposable
{
    readonly TestRuntime _t = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the runtime above exists before this object is
    /// created.
    /// </summary>
    readonly SceneObject _o = new("holder");

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Lookups_take_the_first_entry_and_cache_every_answer_defaults_included()
    {
        var h = _o.AddComponent<HMonoBehaviour>();
        // Two entries share the key "hp"; the look-up must give 10, the first of them.
        h.ints = new[] { new HInt { key = "hp", value = 10 }, new HInt { key = "hp", value = 20 } };
        h.strings = new[] { new HString { key = "Name", value = "Ann" } };
        h.vector3s = new[] { new HVector3 { key = "at", value = new Vector3(1, 2, 3) } };
        h.floatss = new[] { new HFloats { key = "f", value = new[] { 1.5f } } };

        Assert.Equal(10, h.GetInt("hp"));
        Assert.Equal("Ann", h.GetString("Name"));
        Assert.Equal("", h.GetString("name"));     // keys are case-sensitive
        Assert.Equal(new Vector3(1, 2, 3), h.GetVector3("at"));
        Assert.Equal(new[] { 1.5f }, h.GetFloats("f"));
        Assert.Equal(Color.white, h.GetColor("tint"));

        // Both keys have been asked for by now, so neither the new value nor the colour entry
        // added afterwards may show. Code that fills the arrays has to do so before the first
        // look-up.
        h.ints[0].value = 99;
        h.colors = new[] { new HColor { key = "tint", value = Color.red } };
        Assert.Equal(10, h.GetInt("hp"));
        Assert.Equal(Color.white, h.GetColor("tint"));   // the default was cached
    }

    [Fact]
    public void Missing_keys_give_each_types_default()
    {
        var h = _o.AddComponent<HMonoBehaviour>();
        Assert.Equal(0, h.GetEnum("x"));
        Assert.False(h.GetBool("x"));
        Assert.Equal(0, h.GetInt("x"));
        Assert.Equal(0f, h.GetFloat("x"));
        Assert.Equal(Vector2.Zero, h.GetVector2("x"));
        Assert.Equal(Vector3.Zero, h.GetVector3("x"));
        Assert.Equal(Color.white, h.GetColor("x"));
        Assert.Equal("", h.GetString("x"));
        // Array look-ups give an empty array for a missing key, not null, so callers can loop over
        // the result without a check.
        Assert.Empty(h.GetEnums("x"));
        Assert.Empty(h.GetInts("x"));
        Assert.Empty(h.GetFloats("x"));
    }

    [Fact]
    public void References_search_each_time_and_check_the_component_kind()
    {
        var r = _o.AddComponent<HReference>();
        var box = _o.AddComponent<BoxCollider>();
        r.components.Add(new ComponentPair { key = "box", value = box });
        r.strings.Add(new StringPair { key = "s", value = "one" });
        r.strings.Add(new StringPair { key = "s", value = "two" });

        Assert.Same(box, r.GetComponentByKey("box"));
        Assert.Same(box, r.GetComponentByKey<BoxCollider>("box"));
        // A missing key gives null, whereas an entry of another kind throws in the next step, so a
        // wrong kind isn't mistaken for an absent one.
        Assert.Null(r.GetComponentByKey<BoxCollider>("none"));
        Assert.Throws<InvalidCastException>(() => r.GetComponentByKey<MeshCollider>("box"));
        Assert.Equal("one", r.GetStringByKey("s"));
        // Here a missing string is null, unlike HMonoBehaviour, which returns an empty one.
        Assert.Null(r.GetStringByKey("missing"));
        Assert.Equal(Color.white, r.GetColorByKey("c"));
        Assert.Equal(0f, r.GetFloatByKey("f"));

        r.ints.Add(new IntPair { key = "n", value = 4 });
        Assert.Equal(4, r.GetIntByKey("n"));
        // Changing the entry after a look-up shows at once, 4 and then 5, because nothing is
        // cached.
        r.ints[0].value = 5;
        Assert.Equal(5, r.GetIntByKey("n"));
    }

    [Fact]
    public void Content_authors_fill_the_holders_in_templates()
    {
        // The field names in the JSON must match the members of the components, doubled plural
        // included: "intss" holds keys whose values are arrays. A colour is written as red, green,
        // blue and alpha, so 0, 1, 0, 1 is green.
        var t = Template.Parse("Panel", """
        {
          "name": "Panel",
          "components": [
            { "type": "HMonoBehaviour", "fields": { "family": "shop", "ints": [{ "key": "slots", "value": 6 }],
                "colors": [{ "key": "frame", "value": [0, 1, 0, 1] }], "intss": [{ "key": "ids", "value": [3, 4] }] } },
            { "type": "HReference", "fields": { "components": [{ "key": "self", "value": { "ref": "", "component": "HMonoBehaviour" } }],
                "floats": [{ "key": "speed", "value": 1.5 }] } }
          ]
        }
        """);
        var o = t.Instantiate();
        var h = o.GetComponent<HMonoBehaviour>()!;
        var r = o.GetComponent<HReference>()!;
        Assert.Equal(6, h.GetInt("slots"));
        Assert.Equal(Color.green, h.GetColor("frame"));
        Assert.Equal(new[] { 3, 4 }, h.GetInts("ids"));
        // The reference in the template must resolve to the holder on this very instance.
        Assert.Same(h, r.GetComponentByKey<HMonoBehaviour>("self"));
        Assert.Equal(1.5f, r.GetFloatByKey("speed"));
    }
}
