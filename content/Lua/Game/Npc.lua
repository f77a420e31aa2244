-- The world side of the NPCs: the villager of the town stands at the map's "NpcSpot" with a name
-- plate; clicking it walks the hero beside it, and on arrival "world.npc" (npcId) goes out so the
-- dialog opens.
Npc = { list = {} }

local R = Core.Utilities.Resourcer
-- How far from the NPC the hero stops; with its plate a little higher than a player's, both
-- name plates read when the two stand together.
local NEAR = 1.9

Npc.kinds = {
  villager = { prefab = "villager", nameKey = "world_npc_villager" },
}

function Npc.Setup(map)
  Npc.Clear()
  if map.name ~= "town" then return end
  local x, z, spot = WorldMaps.Spot("NpcSpot")
  if not spot then return end
  local go = R.Get("Prefabs/Npc", Npc.kinds.villager.prefab)
  if not go then return end
  go.name = "Npc_villager"
  go.transform.position = Vector3.New(x, 0, z)
  go.transform.localEulerAngles = spot.transform.localEulerAngles
  ORV.Scene.MapTerrain.SampleTerrainPositionAndSetPos(go)
  ORV.Scene.WorldPointer.instance:AddTarget(go, "npc:villager", 0.6, 2.0)
  local plate = WorldLabel.NamePlate(go, UIHelp.Text(Npc.kinds.villager.nameKey), "#9CFFB0", 2.6)
  Npc.list.villager = { go = go, plate = plate }
end

-- The hero walks beside the NPC and turns to it; then "world.npc" fires.
function Npc.Talk(npcId)
  local n = Npc.list[npcId]
  if not n then return false end
  local p = n.go.transform.position
  return WalkPath.Beside(p.x, p.z, NEAR, function()
    EventManager.Trigger(Bus, "world.npc", { npcId })
  end)
end

-- The name plates in the language now chosen.
function Npc.Localize()
  for id, n in pairs(Npc.list) do
    if n.plate then n.plate.text = UIHelp.Text(Npc.kinds[id].nameKey) end
  end
end

function Npc.Clear()
  for _, n in pairs(Npc.list) do
    if n.go then Orv.SceneObject.Destroy(n.go) end
  end
  Npc.list = {}
end
