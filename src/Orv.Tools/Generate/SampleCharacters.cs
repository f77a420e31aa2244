/*
 * Builds rigged box figures and their motions as glTF binaries and writes them out. Body, Head and
 * Weapon fill a MeshBuilder with boxes hung on named bones; Part wraps such a mesh in a file of
 * its own, HeroModel joins three of them, and Villager builds one figure with its clips. Each
 * builder adds the skeleton right after the node that holds it, an order FindNode relies on to
 * turn bone numbers into node numbers. Motion describes a clip by bone name and meets node numbers
 * only when its returned function is called with a file's joints.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Content;
using Orv.Platform.Render;
using static Orv.Tools.Generate.Rig;

namespace Orv.Tools.Generate;

/// <summary>
/// The sample's characters as glTF, facing +z with their right hand at +x: the hero (Roles/tgz_00:
/// the avatar on its object, the animator with its controller on its child "skeleton"), three interchangeable parts per slot (Roles/Parts/body_N, head_N, weapon_N, each
/// with its own copy of the skeleton), the hero's clips (Animations/tgz_00/Animation/*.anim.glb),
/// and a villager with its two legacy clips (Prefabs/Npc/villager).
/// </summary>
public static class SampleCharacters
{
    public const string Usage = "characters --out DIR   (writes Roles, Animations/tgz_00 and Prefabs/Npc below DIR)";
    public const string RoleType = "tgz_00";
    /// <summary>
    /// These names serve as controller states, clip names and file names, and select the pose in
    /// Motion, where an unknown name falls to the breathing case without an error.
    /// </summary>
    public static readonly string[] HeroClips = { "wait", "stand", "atstand", "run", "attack01" };

    static readonly Color Skin = new(0.93f, 0.76f, 0.62f);

    public static int Run(string[] args)
    {
        var outDir = ToolsCli.Option(args, "--out", "content");
        Skeleton().Write(Path.Combine(outDir, "Roles", RoleType + ".glb"));
        for (int i = 0; i < 3; i++)
        {
            Part("body_" + i, Body(i)).Write(Path.Combine(outDir, "Roles", "Parts", "body_" + i + ".glb"));
            Part("head_" + i, Head(i)).Write(Path.Combine(outDir, "Roles", "Parts", "head_" + i + ".glb"));
            Part("weapon_" + i, Weapon(i)).Write(Path.Combine(outDir, "Roles", "Parts", "weapon_" + i + ".glb"));
        }
        foreach (var clip in HeroClips) ClipFile(clip).Write(Path.Combine(outDir, "Animations", RoleType, "Animation", clip + ".anim.glb"));
        Villager().Write(Path.Combine(outDir, "Prefabs", "Npc", "villager.glb"));
        Console.WriteLine("characters written below " + Path.GetFullPath(outDir));
        return 0;
    }

    /// <summary>
    /// The hero in one outfit as a single model with one clip, drawn by raylib on its own (the
    /// benchmark's anchor): all three parts in one mesh on the 17 bones.
    /// </summary>
    public static GlbWriter HeroModel(int body, int head, int weapon, string clip)
    {
        // Body and head must be 0 to 2, as they index tables; any weapon other than 0 or 1 is the
        // staff.
        var parts = new[] { Body(body), Head(head), Weapon(weapon) };
        // Bone names and bind poses come from the first part alone, which holds only while the
        // parts' weights number the bones alike.
        var all = new SkinnedMesh("hero")
        {
            vertices = parts.SelectMany(p => p.vertices).ToArray(),
            normals = parts.SelectMany(p => p.normals).ToArray(),
            colors = parts.SelectMany(p => p.colors).ToArray(),
            boneWeights = parts.SelectMany(p => p.boneWeights).ToArray(),
            boneNames = parts[0].boneNames,
            bindposes = parts[0].bindposes,
        };
        var tris = new List<int>();
        int offset = 0;
        // Each part numbers its vertices from 0, so its triangles move up by the vertices before
        // it: after a body of 300, the head's index 0 becomes 300. AddRange runs the lazy Select
        // at once, before offset, which the lambda captures, changes.
        foreach (var p in parts) { tris.AddRange(p.triangles.Select(t => t + offset)); offset += p.vertexCount; }
        all.triangles = tris.ToArray();
        var w = new GlbWriter();
        var root = w.AddNode("skeleton");
        var joints = AddSkeleton(w, root);
        AddSkinned(w, root, all, "hero");
        var (_, tracks) = Motion(clip);
        w.AddAnimation(clip, tracks(joints));
        return w;
    }

    // Files -----------------------------------------------------------------------------

    /// <summary>The skeleton the parts merge onto, with an animator on the role's controller.</summary>
    static GlbWriter Skeleton()
    {
        var w = new GlbWriter();
        var controller = RoleType + "_controller";
        // The loop rule is repeated in ClipFile; another clip that should play once has to be
        // excepted in both.
        var states = new JsonArray(HeroClips.Select(c => (JsonNode)new JsonObject { ["name"] = c, ["clip"] = c, ["loop"] = c != "attack01" }).ToArray());
        w.SetExtras(new JsonObject { ["controllers"] = new JsonObject { [controller] = new JsonObject { ["defaultState"] = "wait", ["states"] = states } } });
        // The character's object carries the avatar; its child "skeleton" the animator and the bones.
        var root = w.AddNode(RoleType, extras: new JsonObject { ["components"] = new JsonArray(new JsonObject { ["type"] = "Avtar" }) });
        var skeleton = w.AddNode("skeleton", root, extras: new JsonObject
        {
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Animator", ["fields"] = new JsonObject { ["runtimeAnimatorController"] = controller } }),
        });
        AddSkeleton(w, skeleton);
        return w;
    }

    /// <summary>
    /// The whole skeleton goes in even for a weapon that hangs on one bone, since AddSkinned lists
    /// every bone as a joint.
    /// </summary>
    static GlbWriter Part(string name, SkinnedMesh mesh)
    {
        var w = new GlbWriter();
        var root = w.AddNode(name);
        AddSkeleton(w, root);
        AddSkinned(w, root, mesh, name);
        return w;
    }

    /// <summary>
    /// Call only after AddSkeleton has filled the nodes right behind parent. The mesh node is added
    /// last, so it takes no number that FindNode counts on.
    /// </summary>
    static void AddSkinned(GlbWriter w, int parent, SkinnedMesh mesh, string name)
    {
        int material = w.AddMaterial(name + "_mat", Color.white);
        // Joint i has to be bone i, because bind poses and vertex weights use the same order.
        var joints = Enumerable.Range(0, Bones.Length).Select(i => FindNode(w, parent, i)).ToArray();
        int skin = w.AddSkin(name + "_skin", joints, mesh.bindposes);
        int m = w.AddSkinnedMesh(mesh, material);
        var node = w.AddNode("mesh", parent);
        w.SetSkin(node, m, skin);
    }

    // The skeleton is the first thing added under the root: bone i is node root + 1 + i.
    static int FindNode(GlbWriter w, int root, int bone) => root + 1 + bone;

    static GlbWriter ClipFile(string clip)
    {
        var w = new GlbWriter();
        // Clip paths start below the animator's object, the skeleton.
        var root = w.AddNode("skeleton");
        var joints = AddSkeleton(w, root);
        var (_, tracks) = Motion(clip);
        w.AddAnimation(clip, tracks(joints), loop: clip != "attack01");
        return w;
    }

    /// <summary>
    /// The clips listed in the component, idle and idle2, are the names given to AddAnimation below
    /// and must stay equal to them. idle borrows the hero's wait; idle2 plays the wave once.
    /// </summary>
    static GlbWriter Villager()
    {
        var w = new GlbWriter();
        var root = w.AddNode("villager", extras: new JsonObject
        {
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Orv.Platform.Animation.Animation", ["fields"] = new JsonObject { ["clips"] = new JsonArray("idle", "idle2") } },
                new JsonObject { ["type"] = "NpcAnimation", ["fields"] = new JsonObject { ["speed"] = 3f } }),
        });
        var joints = AddSkeleton(w, root);
        var body = new MeshBuilder();
        Clothes(body, new Color(0.45f, 0.55f, 0.3f), new Color(0.4f, 0.3f, 0.2f), new Color(0.3f, 0.2f, 0.12f), robe: true);
        HeadShape(body, new Color(0.85f, 0.85f, 0.8f), hat: true);
        AddSkinned(w, root, body.Build("villager"), "villager");
        var (_, idle) = Motion("wait");
        w.AddAnimation("idle", idle(joints), loop: true);
        var (_, wave) = Motion("wave");
        w.AddAnimation("idle2", wave(joints), loop: false);
        return w;
    }

    // Parts -----------------------------------------------------------------------------

    static readonly (Color shirt, Color legs, Color boots)[] Outfits =
    {
        (new(0.2f, 0.35f, 0.75f), new(0.25f, 0.22f, 0.2f), new(0.35f, 0.2f, 0.1f)),   // blue tunic
        (new(0.62f, 0.64f, 0.68f), new(0.4f, 0.4f, 0.45f), new(0.25f, 0.25f, 0.28f)), // plate
        (new(0.55f, 0.12f, 0.15f), new(0.3f, 0.1f, 0.12f), new(0.2f, 0.12f, 0.08f)),  // red robe
    };

    static SkinnedMesh Body(int variant)
    {
        var b = new MeshBuilder();
        var (shirt, legs, boots) = Outfits[variant];
        Clothes(b, shirt, legs, boots, robe: variant == 2);
        if (variant == 1)
        {
            b.Box("L_Arm", new(-0.03f, 0.02f, 0), new(0.2f, 0.1f, 0.22f), shirt * 1.15f);
            b.Box("R_Arm", new(0.03f, 0.02f, 0), new(0.2f, 0.1f, 0.22f), shirt * 1.15f);
            b.Box("Chest", new(0, 0.1f, 0.1f), new(0.3f, 0.22f, 0.06f), new Color(0.8f, 0.7f, 0.2f));
        }
        return b.Build("body_" + variant);
    }

    /// <summary>
    /// A box is given by its bone, its centre from that bone's origin and its size, so it follows
    /// the bone. Limb boxes start slightly above the joint: a thigh spans −0.21 ± 0.22, from 0.01
    /// to −0.43, which helps to cover the gap when the joint bends.
    /// </summary>
    static void Clothes(MeshBuilder b, Color shirt, Color legs, Color boots, bool robe)
    {
        b.Box("Hips", new(0, 0.02f, 0), new(0.3f, 0.16f, 0.2f), legs);
        b.Box("Spine", new(0, 0.1f, 0), new(0.32f, 0.22f, 0.2f), shirt);
        b.Box("Chest", new(0, 0.12f, 0), new(0.4f, 0.26f, 0.24f), shirt);
        foreach (var side in new[] { "L_", "R_" })
        {
            b.Box(side + "Arm", new(0, -0.13f, 0), new(0.11f, 0.28f, 0.11f), shirt, taper: 0.9f);
            b.Box(side + "Forearm", new(0, -0.12f, 0), new(0.09f, 0.25f, 0.09f), robe ? shirt : Skin, taper: 0.9f);
            b.Box(side + "Hand", new(0, -0.05f, 0), new(0.08f, 0.09f, 0.08f), Skin);
            b.Box(side + "Thigh", new(0, -0.21f, 0), new(0.14f, 0.44f, 0.15f), legs, taper: 0.85f);
            b.Box(side + "Shin", new(0, -0.2f, 0), new(0.11f, 0.42f, 0.12f), boots, taper: 0.9f);
            b.Box(side + "Foot", new(0, -0.02f, 0.05f), new(0.12f, 0.07f, 0.24f), boots);
        }
        // The skirt hangs from the hips, not the thighs, so it stays one piece while the legs
        // swing; it reaches from 0.025 to 0.475 below the hip bone.
        if (robe) b.Box("Hips", new(0, -0.25f, 0), new(0.36f, 0.45f, 0.26f), shirt, taper: 1.25f);
    }

    static readonly Color[] Hair = { new(0.25f, 0.15f, 0.08f), new(0.9f, 0.75f, 0.35f), new(0.15f, 0.15f, 0.18f) };

    static SkinnedMesh Head(int variant)
    {
        var b = new MeshBuilder();
        HeadShape(b, Hair[variant], hat: variant == 2);
        if (variant == 1) b.Box("Head", new(0, 0.27f, 0), new(0.3f, 0.05f, 0.3f), new Color(0.65f, 0.66f, 0.7f)); // helmet rim
        return b.Build("head_" + variant);
    }

    static void HeadShape(MeshBuilder b, Color hair, bool hat)
    {
        b.Box("Neck", new(0, 0.03f, 0), new(0.09f, 0.08f, 0.09f), Skin);
        b.Box("Head", new(0, 0.13f, 0), new(0.24f, 0.25f, 0.24f), Skin);
        b.Box("Head", new(0, 0.24f, -0.02f), new(0.26f, 0.08f, 0.26f), hair);
        b.Box("Head", new(0, 0.16f, -0.1f), new(0.25f, 0.2f, 0.06f), hair);
        // The face ends at z = 0.12; eyes centred at 0.121 and 0.01 deep stand out by 0.006, so
        // the head box does not hide them.
        b.Box("Head", new(-0.055f, 0.14f, 0.121f), new(0.04f, 0.04f, 0.01f), new Color(0.1f, 0.1f, 0.12f));
        b.Box("Head", new(0.055f, 0.14f, 0.121f), new(0.04f, 0.04f, 0.01f), new Color(0.1f, 0.1f, 0.12f));
        if (hat) b.Box("Head", new(0, 0.33f, -0.02f), new(0.2f, 0.16f, 0.2f), hair * 0.8f, taper: 1.4f);
    }

    static SkinnedMesh Weapon(int variant)
    {
        var b = new MeshBuilder();
        var steel = new Color(0.8f, 0.82f, 0.86f);
        var wood = new Color(0.45f, 0.3f, 0.15f);
        switch (variant)
        {
            case 0: // sword, pointing forward from the hand
                b.Box("R_Hand", new(0, -0.06f, 0.02f), new(0.04f, 0.04f, 0.14f), wood);
                b.Box("R_Hand", new(0, -0.06f, 0.1f), new(0.16f, 0.03f, 0.03f), new Color(0.8f, 0.65f, 0.2f));
                b.Box("R_Hand", new(0, -0.06f, 0.42f), new(0.06f, 0.02f, 0.6f), steel);
                break;
            case 1: // axe
                b.Box("R_Hand", new(0, -0.06f, 0.25f), new(0.04f, 0.04f, 0.7f), wood);
                b.Box("R_Hand", new(0, 0f, 0.52f), new(0.03f, 0.2f, 0.16f), steel);
                break;
            default: // staff with a gem
                b.Box("R_Hand", new(0, 0.15f, 0), new(0.045f, 1.2f, 0.045f), wood);
                // The staff's top is at 0.15 + 0.6 = 0.75, just where the gem's lower face begins.
                b.Box("R_Hand", new(0, 0.8f, 0), new(0.1f, 0.1f, 0.1f), new Color(0.3f, 0.8f, 0.9f));
                break;
        }
        return b.Build("weapon_" + variant);
    }

    // Motion ----------------------------------------------------------------------------

    const float Deg = MathF.PI / 180f;

    /// <summary>
    /// For a figure facing +z, a positive X turn swings a hanging limb back and tips an upright one
    /// forward; a positive Z turn moves a hanging arm toward +x, outward for the right and inward
    /// for the left.
    /// </summary>
    static Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * Deg);
    static Quaternion Y(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Deg);
    static Quaternion Z(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * Deg);

    /// <summary>A clip's length and its tracks: per bone, a pose function sampled ten times a second.</summary>
    static (float length, Func<int[], IEnumerable<GlbWriter.Track>>) Motion(string clip)
    {
        float length;
        Dictionary<string, Func<float, Quaternion>> rot;
        Func<float, Vector3>? hips = null;
        switch (clip)
        {
            case "run":
                length = 0.6f;
                float P(float t) => MathF.Sin(t / length * 2 * MathF.PI);
                // Left and right swing in opposite phase, and each arm opposes the leg on its
                // side. The shins run a quarter cycle ahead and stay between 5° and 65°, so the
                // knee never bends forward. In X · Z the Z spread applies first, then the swing.
                rot = new()
                {
                    ["Spine"] = _ => X(12),
                    ["L_Thigh"] = t => X(40 * P(t)), ["R_Thigh"] = t => X(-40 * P(t)),
                    ["L_Shin"] = t => X(35 + 30 * P(t + length / 4)), ["R_Shin"] = t => X(35 - 30 * P(t + length / 4)),
                    ["L_Arm"] = t => X(-35 * P(t)) * Z(-8), ["R_Arm"] = t => X(35 * P(t)) * Z(8),
                    ["L_Forearm"] = _ => X(-50), ["R_Forearm"] = _ => X(-50),
                };
                // The track replaces the bone's position, so the rest offset is added in. The body
                // is 0.04 low when the legs pass (P = 0) and at rest height at full stride, twice
                // a cycle.
                hips = t => Bones[0].local + new Vector3(0, 0.04f * MathF.Abs(P(t)) - 0.04f, 0);
                break;
            case "attack01":
                length = 0.8f;
                // S rises to 1 at 0.3 s, falls to 0 by 0.55 s and stays there. R_Arm goes from 20°
                // back to −160°, raised past the front, and down again: at 0.15 s, S = 0.5 gives
                // −80 + 10 = −70°.
                float S(float t) => t < 0.3f ? t / 0.3f : MathF.Max(0, 1 - (t - 0.3f) / 0.25f);
                rot = new()
                {
                    ["Chest"] = t => Y(25 * S(t) - 10),
                    ["R_Arm"] = t => X(-160 * S(t) + 20 * (1 - S(t))),
                    ["R_Forearm"] = t => X(-30 * S(t)),
                    ["L_Arm"] = t => X(-30) * Z(-20),
                    ["L_Thigh"] = _ => X(-20), ["R_Thigh"] = _ => X(15), ["L_Shin"] = _ => X(20),
                };
                break;
            case "atstand":
                length = 1.2f;
                rot = new()
                {
                    ["Spine"] = t => X(8 + 2 * MathF.Sin(t / length * 2 * MathF.PI)),
                    ["R_Arm"] = _ => X(-45), ["R_Forearm"] = _ => X(-40), ["L_Arm"] = _ => X(-30) * Z(-15), ["L_Forearm"] = _ => X(-50),
                    ["L_Thigh"] = _ => X(-15) * Z(-6), ["R_Thigh"] = _ => X(10) * Z(6), ["L_Shin"] = _ => X(20), ["R_Shin"] = _ => X(15),
                };
                hips = _ => Bones[0].local + new Vector3(0, -0.06f, 0);
                break;
            case "wave":
                length = 1.6f;
                // Ramps up over the first 0.3 s and down over the last, so both ends are the rest
                // pose: 0.15 s gives 0.5 and the arm at 75°. It also fades out the forearm's
                // shake, whose sine is not at 0 when the clip ends.
                float Up(float t) => MathF.Min(1, MathF.Min(t, length - t) / 0.3f);
                rot = new()
                {
                    ["R_Arm"] = t => Z(150 * Up(t)),
                    ["R_Forearm"] = t => Z(25 * MathF.Sin(t * 12) * Up(t)),
                    ["Head"] = t => Z(-8 * Up(t)),
                };
                break;
            default: // wait, stand: breathing
                length = 2f;
                float B(float t) => MathF.Sin(t / length * 2 * MathF.PI);
                // stand keeps the arms closer, 2° to 6° out against 6° to 10° for wait, and the
                // head still.
                float arms = clip == "stand" ? 4 : 8;
                rot = new()
                {
                    ["Chest"] = t => X(2 * B(t)),
                    ["Head"] = t => Y(clip == "stand" ? 0 : 6 * B(t)),
                    ["L_Arm"] = t => Z(-arms - 2 * B(t)), ["R_Arm"] = t => Z(arms + 2 * B(t)),
                    ["L_Forearm"] = _ => X(-10), ["R_Forearm"] = _ => X(-10),
                };
                break;
        }
        // Both ends are sampled: 0.6 s gives 6 steps and 7 times, 0 to 0.6, so a loop closes on
        // its first pose. A length under 0.05 s would round to 0 steps and a NaN time.
        int steps = (int)MathF.Round(length * 10);
        var times = Enumerable.Range(0, steps + 1).Select(i => length * i / steps).ToArray();
        return (length, joints =>
        {
            var tracks = rot.Select(kv => new GlbWriter.Track(joints[IndexOf(kv.Key)], times, rotations: times.Select(kv.Value).ToArray())).ToList();
            if (hips != null) tracks.Add(new GlbWriter.Track(joints[0], times, translations: times.Select(hips).ToArray()));
            return tracks;
        });
    }
}
