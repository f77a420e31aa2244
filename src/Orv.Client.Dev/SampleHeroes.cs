using System.Numerics;
using Core.Utilities;
using Orv.Platform.Animation;
using Orv.Platform.Objects;

namespace Orv.Client.Dev;

/// <summary>
/// The sample hero put together from the sample content as its scripts do it (skeleton, three
/// parts, shared animations), for bots, benchmarks and window tests that need characters.
/// </summary>
public static class SampleHeroes
{
    public const string RoleType = "tgz_00";
    public static readonly string[] Slots = { "body", "head", "weapon" };

    /// <summary>A hero at <paramref name="position"/> in the outfit <paramref name="outfit"/> (one part number per slot), merged.</summary>
    public static Avtar Assemble(string name, Vector3 position, params int[] outfit)
    {
        var avatar = Dressed(name, position, outfit);
        avatar.Generate();
        return avatar;
    }

    /// <summary>The hero as <see cref="Assemble"/> makes it, its parts not yet merged.</summary>
    public static Avtar Dressed(string name, Vector3 position, params int[] outfit)
    {
        var root = Resourcer.Get("Roles", RoleType, position, Quaternion.Identity)
            ?? throw new InvalidOperationException("the sample hero Roles/" + RoleType + " is not in the package");
        root.name = name;
        var avatar = root.GetComponent<Avtar>()!;
        var skeleton = root.transform.Find("skeleton")!.sceneObject;
        avatar.SetSkeleton(skeleton);
        avatar.SetAnimation(skeleton.GetComponent<Animator>(), RoleType, "");
        for (int i = 0; i < Slots.Length; i++) Dress(avatar, Slots[i], i < outfit.Length ? outfit[i] : 0, generate: false);
        return avatar;
    }

    /// <summary>Puts part <paramref name="number"/> of <paramref name="slot"/> on the hero.</summary>
    public static void Dress(Avtar avatar, string slot, int number, bool generate = true) =>
        avatar.ChangeSkinnedMesh(slot, Resourcer.GetPrefab("Roles/Parts", slot + "_" + number), generate);
}
