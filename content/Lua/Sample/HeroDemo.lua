-- The sample hero in the town: a skeleton dressed in three parts (body, head, weapon) merged into one
-- body, running beside the map camera's walk with footsteps, then a weapon swap and an attack with
-- its sound, then a rest; a villager idles nearby.
HeroDemo = {}

local R = Core.Utilities.Resourcer
local UIUtil = Core.Utilities.UIUtil
local TYPE = "tgz_00"

local function part(slot, n) return R.GetPrefab("Roles/Parts", slot .. "_" .. n) end

-- A hero in outfit `n` (the same part number in every slot), merged; nil without the model.
function HeroDemo.Make(n)
  local hero = R.Get("Roles", TYPE)
  if not hero then return nil end
  local avatar = UIUtil.GetComponent(hero, "Avtar")
  local skeleton = UIUtil.GetChildByName(hero, "skeleton").sceneObject
  avatar:SetSkeleton(skeleton)
  avatar:SetAnimation(UIUtil.GetComponent(skeleton, "Animator"), TYPE, "")
  avatar:ChangeSkinnedMesh("body", part("body", n), false)
  avatar:ChangeSkinnedMesh("head", part("head", n), false)
  avatar:ChangeSkinnedMesh("weapon", part("weapon", n), true)
  return hero, avatar
end

function HeroDemo.Start()
  local hero, avatar = HeroDemo.Make(0)
  if not hero then return end
  -- Beside the point the map camera follows, so the hero runs along its walk.
  local focus = Orv.SceneObject.Find("CameraFocus")
  if focus then hero.transform:SetParent(focus.transform, false) end
  hero.transform.localPosition = Vector3.New(1.5, 0, 0)
  avatar:PlayAnimation("run")
  local villager = R.Get("Prefabs/Npc", "villager")
  if villager and focus then
    villager.transform:SetParent(focus.transform, false)
    villager.transform.localPosition = Vector3.New(-1.5, 0, 1)
  end
  HeroDemo.hero, HeroDemo.avatar, HeroDemo.villager = hero, avatar, villager
  HeroDemo.time, HeroDemo.steps, HeroDemo.swapped, HeroDemo.rested = 0, 0, false, false
  Looper.update:Add(HeroDemo.Update)
end

function HeroDemo.Update(dt)
  local h = HeroDemo
  h.time = h.time + dt
  -- A step every half stride while running.
  if h.time < 8 and h.time >= (h.steps + 1) * 0.3 then
    h.steps = h.steps + 1
    SoundDemo.Step(h.hero, h.steps)
  end
  if h.time >= 8 and not h.swapped then
    h.swapped = true
    h.avatar:ChangeSkinnedMesh("weapon", part("weapon", 1), true)
    h.avatar:PlayAnimation("attack01")
    SoundDemo.Skill(h.hero, "slash")
  end
  if h.time >= 9 and not h.rested then
    h.rested = true
    h.avatar:PlayAnimation("wait")
  end
end

-- Before a map change: the town's objects go with the town.
function HeroDemo.Stop()
  Looper.update:Remove(HeroDemo.Update)
  HeroDemo.hero, HeroDemo.avatar, HeroDemo.villager = nil, nil, nil
end
