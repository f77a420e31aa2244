/// <summary>
/// The kinds of assets. The first folder of an asset path (its root, see <see cref="AssetConst.GetAssetDir"/>)
/// decides the kind.
/// </summary>
public enum AssetType
{
    def = 0,
    localization = 1,
    lua = 2,
    comAtlas = 3,
    comUITextures = 4,
    uibg = 5,
    gui = 6,
    font = 7,
    appSources = 8,
    common = 9,
    shader = 10,
    comTextures = 11,
    effect = 12,
    equip = 13,
    role = 14,
    anim = 15,
    prefab = 16,
    texture = 17,
    sound = 18,
    scenes = 19,
    terrains = 20,
    materials = 21,
}
