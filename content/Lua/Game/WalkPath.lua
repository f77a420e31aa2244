-- The hero's walk: a point on the ground → the walk grid's path text → the hero walks it, the path
-- lies faintly on the ground and goes out as the hero passes, and the others are sent the same path
-- text so they see the walk. An errand (talk to the villager, pull the lever) waits for the arrival.
WalkPath = {}

local Terrain = function() return ORV.Scene.MapTerrain.GetInstance() end

function WalkPath.Start(hero)
  WalkPath.hero = hero
  WalkPath.trail = WalkPath.trail or ORV.Scene.PathTrail.Create("PathTrail")
  WalkPath.trail.follower = hero.go.transform
  WalkPath.errand = nil
  hero.walker.onArrived = function()
    if WalkPath.trail then WalkPath.trail:Clear() end
    local errand = WalkPath.errand
    WalkPath.errand = nil
    if errand then errand() end
  end
end

function WalkPath.Stop()
  if WalkPath.trail then Orv.SceneObject.Destroy(WalkPath.trail.sceneObject) end
  WalkPath.trail, WalkPath.hero, WalkPath.errand = nil, nil, nil
end

-- Walks the hero to (x, z); `errand` runs on arrival. False (nothing sent) when no path leads there.
function WalkPath.To(x, z, errand)
  local hero = WalkPath.hero
  if not (hero and hero.walker) then return false end
  local from = hero.go.transform.position
  local path = Terrain():FindPath(from, Vector3.New(x, 0, z))
  if path == "" then
    WalkPath.errand = nil
    -- Already there (the same cell): the errand needs no walk.
    local dx, dz = from.x - x, from.z - z
    if errand and dx * dx + dz * dz < 0.5 then errand() return true end
    return false
  end
  WalkPath.errand = errand
  hero.walker:Walk(path)
  WalkPath.trail:Show(from.x, from.z, path)
  local to = hero.walker.destination
  WalkPath.lastPath = path
  GameNet.Move(to.x, to.z, path)
  return true
end

-- Walks to a walkable point about `near` units from (x, z) on the side facing the hero.
function WalkPath.Beside(x, z, near, errand)
  local hero = WalkPath.hero
  if not hero then return false end
  local p = hero.go.transform.position
  local dx, dz = p.x - x, p.z - z
  local len = math.sqrt(dx * dx + dz * dz)
  if len <= near + 0.3 then
    hero.walker:FacePoint(x, z)
    if errand then errand() end
    return true
  end
  local tx, tz = x + dx / len * near, z + dz / len * near
  local ok = WalkPath.To(tx, tz, function()
    if WalkPath.hero then WalkPath.hero.walker:FacePoint(x, z) end
    if errand then errand() end
  end)
  return ok
end

-- Stands the hero at (x, z) and tells the others (no walk).
function WalkPath.Place(x, z)
  local hero = WalkPath.hero
  if not hero then return end
  hero.walker:PlaceAt(x, z)
  if WalkPath.trail then WalkPath.trail:Clear() end
  GameNet.Move(x, z, "")
end
