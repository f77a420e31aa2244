-- The maps of the sample world: the id the game server knows each by, its music, where its portal
-- leads. The scene of each holds the named pieces the world places things by ("Spawn", "NpcSpot",
-- "Portal", and in the town "GateDoor" and "Lever").
WorldMaps = {
  town = { id = "1001", name = "town", music = "town", portalTo = "field", portalText = "world_portal_field", gate = 2 },
  field = { id = "1002", name = "field", music = "field", portalTo = "town", portalText = "world_portal_town" },
}

WorldMaps.byId = {}
for _, m in pairs(WorldMaps) do
  if type(m) == "table" and m.id then WorldMaps.byId[m.id] = m end
end

-- The map named by a map name or a server id; the town for anything else.
function WorldMaps.Of(nameOrId)
  return WorldMaps[nameOrId] ~= nil and WorldMaps[nameOrId].id and WorldMaps[nameOrId] or WorldMaps.byId[tostring(nameOrId)] or WorldMaps.town
end

-- World x, z of a named piece of the loaded map, or nil.
function WorldMaps.Spot(name)
  local go = Orv.SceneObject.Find(name)
  if not go then return nil end
  local p = go.transform.position
  return p.x, p.z, go
end
