-- The characters on the map: the own hero and the other players, each a skeleton dressed in the
-- character's parts (body, head, weapon) merged into one body, walking path texts with the run and
-- idle clips, with a name plate over the head. Others come and go with the server's "net.*" events.
Players = {
  others = {},
  -- False keeps the others as records only (positions, looks) with no bodies: a load bot, whose
  -- frames nobody sees, would otherwise dress and animate every player of a crowded map.
  bodies = true,
}

local R = Core.Utilities.Resourcer
local UIUtil = Core.Utilities.UIUtil
local DEFAULT_ROLE = "tgz_00"
local PLATE_HEIGHT = 2.25
local HERO_COLOUR, OTHER_COLOUR = "#FFE27A", "#FFFFFF"

local function Part(slot, n) return R.GetPrefab("Roles/Parts", slot .. "_" .. (tonumber(n) or 0)) end

local function Dress(avatar, c, generate)
  avatar:ChangeSkinnedMesh("body", Part("body", c.body), false)
  avatar:ChangeSkinnedMesh("head", Part("head", c.head), false)
  avatar:ChangeSkinnedMesh("weapon", Part("weapon", c.weapon), generate)
end

-- A character object for `c` ({name, role, body, head, weapon}) standing at (x, z); nil without the model.
function Players.Make(c, x, z, isHero)
  local role = c.role or DEFAULT_ROLE
  local go = R.Get("Roles", role) or R.Get("Roles", DEFAULT_ROLE)
  if not go then return nil end
  go.name = isHero and "Hero" or ("Player_" .. tostring(c.uid))
  local avatar = UIUtil.GetComponent(go, "Avtar")
  local skeleton = UIUtil.GetChildByName(go, "skeleton").sceneObject
  avatar:SetSkeleton(skeleton)
  avatar:SetAnimation(UIUtil.GetComponent(skeleton, "Animator"), role, "")
  Dress(avatar, c, true)
  local walker = ORV.Scene.PathWalker.Attach(go)
  if isHero then walker.stepSounds = "footstep1,footstep2" end
  walker:PlaceAt(x, z)
  local plate = WorldLabel.NamePlate(go, c.name or "", isHero and HERO_COLOUR or OTHER_COLOUR, PLATE_HEIGHT)
  return { go = go, avatar = avatar, walker = walker, plate = plate, c = c }
end

function Players.Redress(p, c)
  if not p or not p.avatar then return end
  Dress(p.avatar, c, true)
end

function Players.Remove(p)
  if not p then return end
  if p.plate and p.plate.sceneObject then Orv.SceneObject.Destroy(p.plate.sceneObject) end
  if p.go then Orv.SceneObject.Destroy(p.go) end
  p.go, p.avatar, p.walker, p.plate = nil, nil, nil, nil
end

-- Another player appears where the server says it stands (or walks on if it is already here).
function Players.Join(p)
  if not GameWorld.ready or p.uid == GameNet.uid then return end
  local known = Players.others[p.uid]
  if known then
    Players.Moved(p)
    return
  end
  if not Players.bodies then
    Players.others[p.uid] = { c = p }
    return
  end
  local x, z = tonumber(p.x) or 0, tonumber(p.z) or 0
  if not ORV.Scene.MapTerrain.GetInstance():IsWalkable(Vector3.New(x, 0, z)) then
    local wx, wz = GameWorld.WalkableNear(x, z)
    if wx then x, z = wx, wz else x, z = GameWorld.SpawnPoint() end
  end
  Players.others[p.uid] = Players.Make(p, x, z, false)
end

function Players.Leave(uid)
  Players.Remove(Players.others[uid])
  Players.others[uid] = nil
end

-- A relayed move: walk the path from where the player is seen now; without a path, stand at (x, z).
function Players.Moved(p)
  local o = GameWorld.ready and Players.others[p.uid]
  if not o or not o.walker then return end
  if o.walker:Walk(p.path or "") == 0 then
    local x, z = tonumber(p.x), tonumber(p.z)
    if x and z then o.walker:PlaceAt(x, z) end
  end
end

function Players.Looked(p)
  if p == GameNet.character or p.uid == GameNet.uid then
    Players.Redress(GameWorld.heroPlayer, p)
  else
    Players.Redress(GameWorld.ready and Players.others[p.uid], p)
  end
end

-- Everyone the server listed for this map (GameNet keeps them by uid).
function Players.Sync(list)
  for uid, o in pairs(Players.others) do
    if not list[uid] then Players.Leave(uid) end
  end
  for _, p in pairs(list) do Players.Join(p) end
end

function Players.Clear()
  for uid in pairs(Players.others) do Players.Leave(uid) end
  Players.others = {}
end

-- The character object of a uid (the hero for the own one), for texts over heads.
function Players.Of(uid)
  if uid == GameNet.uid then return GameWorld.heroPlayer end
  return Players.others[uid]
end

function Players.Count()
  local n = 0
  for _ in pairs(Players.others) do n = n + 1 end
  return n
end
