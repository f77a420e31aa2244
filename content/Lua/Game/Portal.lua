-- The map's portal: a glowing ring that leads to the other map. Walking into it changes the map
-- through the handshake; it wakes only once the hero has stood clear of it, so arriving beside it
-- (or on it) never sends the hero straight back.
Portal = {}

local RADIUS = 0.95
local CLEAR = 2.0

function Portal.Setup(map)
  local x, z, go = WorldMaps.Spot("Portal")
  Portal.map, Portal.go, Portal.x, Portal.z, Portal.armed = map, go, x, z, false
  if not go then return false end
  Portal.ring = go.transform:Find("Ring")
  Portal.plate = WorldLabel.NamePlate(go, UIHelp.Text(map.portalText), "#A8E4FF", 2.3)
  ORV.Scene.WorldPointer.instance:AddTarget(go, "portal", 1.1, 2.0)
  return true
end

-- Per frame: the ring turns; a hero inside an armed portal travels.
function Portal.Update(dt, heroX, heroZ)
  if not Portal.go then return end
  if Portal.ring then
    local e = Portal.ring.localEulerAngles
    Portal.ring.localEulerAngles = Vector3.New(0, (e.y + dt * 60) % 360, 0)
  end
  if heroX == nil then return end
  local dx, dz = heroX - Portal.x, heroZ - Portal.z
  local d2 = dx * dx + dz * dz
  if not Portal.armed then
    if d2 > CLEAR * CLEAR then Portal.armed = true end
    return
  end
  if d2 < RADIUS * RADIUS then
    Portal.armed = false
    GameWorld.Go(Portal.map.portalTo)
  end
end

-- Walks the hero into the portal (the map changes when it gets there); false without a way.
function Portal.Walk()
  if not Portal.go then return false end
  Portal.armed = true
  return WalkPath.To(Portal.x, Portal.z)
end

-- The label in the language now chosen.
function Portal.Localize()
  if Portal.plate and Portal.map then Portal.plate.text = UIHelp.Text(Portal.map.portalText) end
end

function Portal.Clear()
  Portal.map, Portal.go, Portal.ring, Portal.plate, Portal.armed = nil, nil, nil, nil, false
end
