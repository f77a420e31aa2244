using System.Text;
using System.Text.Json.Nodes;
using Orv.Framework.Tests.Assets;
using Orv.Platform.Animation;
using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Framework.Tests.Character;

/// <summary>
/// Bundles of body parts and clips for avatar tests: parts are templates holding their own copy
/// of the skeleton (Root / Hips / Spine / Head) and one skinned mesh bound to some of its bones.
/// </summary>
public sealed class AvatarFixture : IDisposable
{
    public readonly PackageFixture p = new();

    public void Dispose()
    {
        Avtar.Clear();
        p.Dispose();
    }

    static readonly Dictionary<string, string> BonePaths = new()
    {
        ["Hips"] = "Hips", ["Spine"] = "Hips/Spine", ["Head"] = "Hips/Spine/Head", ["Tail"] = "Hips/Tail",
    };

    static string Skeleton(bool withTail) =>
        "{\"name\":\"Hips\",\"position\":[0,1,0],\"children\":[{\"name\":\"Spine\",\"position\":[0,0.5,0],\"children\":[{\"name\":\"Head\",\"position\":[0,0.5,0]}]}"
        + (withTail ? ",{\"name\":\"Tail\"}" : "") + "]}";

    /// <summary>A part "Roles/{name}" with <paramref name="vertices"/> vertices, skinned to <paramref name="bones"/>.</summary>
    public void AddPart(string name, int vertices, params string[] bones) => AddColoredPart(name, vertices, "[1,1,1,1]", bones);

    /// <summary>A part as above whose material has the colour <paramref name="color"/> (JSON, four numbers).</summary>
    public void AddColoredPart(string name, int vertices, string color, params string[] bones)
    {
        var identity = string.Join(',', Enumerable.Range(0, 16).Select(i => i % 5 == 0 ? "1" : "0"));
        var mesh = new JsonObject
        {
            ["vertices"] = new JsonArray(Enumerable.Range(0, vertices * 3).Select(i => (JsonNode)(float)(i % 3 == 1 ? 1 : 0)).ToArray()),
            ["triangles"] = new JsonArray(Enumerable.Range(0, vertices / 3 * 3).Select(i => (JsonNode)i).ToArray()),
            ["bones"] = new JsonArray(bones.Select(b => (JsonNode)b).ToArray()),
            ["bindposes"] = JsonNode.Parse("[" + string.Join(',', bones.Select(_ => identity)) + "]"),
            ["weights"] = new JsonArray(Enumerable.Range(0, vertices).SelectMany(i => new JsonNode[] { i % bones.Length, 0, 0, 0, 1, 0, 0, 0 }).ToArray()),
        };
        var renderer = new JsonObject
        {
            ["type"] = "SkinnedMeshRenderer",
            ["fields"] = new JsonObject
            {
                ["sharedMesh"] = name + "_mesh",
                ["sharedMaterials"] = new JsonArray(name + "_mat"),
                ["bones"] = new JsonArray(bones.Select(b => (JsonNode)new JsonObject { ["ref"] = BonePaths[b] }).ToArray()),
            },
        };
        var template = "{\"name\":\"" + name + "\",\"children\":[" + Skeleton(bones.Contains("Tail")) + ",{\"name\":\"skin\",\"active\":false,\"components\":[" + renderer.ToJsonString() + "]}]}";
        p.AddBundle("Roles/" + name,
            (name, AssetKind.Template, Encoding.UTF8.GetBytes(template)),
            (name + "_mesh", AssetKind.SkinnedMesh, Encoding.UTF8.GetBytes(mesh.ToJsonString())),
            (name + "_mat", AssetKind.Material, Encoding.UTF8.GetBytes("{\"shader\":\"Orv/Lit\",\"colors\":{\"_Color\":" + color + "}}")));
    }

    /// <summary>The clip "Animations/{type}/Animation/{name}": Hips rises from <paramref name="y"/> by one over a second.</summary>
    public void AddClip(string type, string name, float y = 5f)
    {
        var json = "{\"length\":1,\"loop\":true,\"curves\":[{\"path\":\"Hips\",\"property\":\"localPosition.y\",\"keys\":[0," + y + ",1," + (y + 1) + "]}]}";
        p.AddBundle("Animations/" + type + "/Animation/" + name, (name, AssetKind.AnimationClip, Encoding.UTF8.GetBytes(json)));
    }

    /// <summary>A controller whose states are the role's animations, each with an empty clip of its name.</summary>
    public static AnimationController BaseController(params string[] states)
    {
        var ctl = new AnimationController("role");
        foreach (var s in states) ctl.states.Add(new AnimatorState(s, s, 1f, true));
        ctl.defaultState = states[0];
        return ctl;
    }

    /// <summary>A character: a parent, its skeleton (with an animator on the base controller) and the avatar component.</summary>
    public (Avtar avatar, SceneObject skeleton) Character(string type, params string[] states)
    {
        var parent = new SceneObject("role_" + type);
        var skeleton = Orv.Platform.Content.Template.Parse("skel", "{\"name\":\"skeleton\",\"children\":[" + Skeleton(false) + "]}").Instantiate(parent.transform);
        skeleton.name = "skeleton";
        var animator = skeleton.AddComponent<Animator>();
        animator.runtimeAnimatorController = BaseController(states.Length > 0 ? states : new[] { "wait", "stand", "atstand", "run", "attack01" });
        var avatar = parent.AddComponent<Avtar>();
        avatar.SetSkeleton(skeleton);
        avatar.SetAnimation(animator, type, "");
        return (avatar, skeleton);
    }

    public static Transform Bone(SceneObject skeleton, string name) => skeleton.transform.Find(BonePaths[name])!;
}
