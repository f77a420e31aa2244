-- The sample hero: a skeleton dressed in three parts (body, head, weapon) merged into one body,
-- running with footsteps, then a weapon swap and an attack with its sound; a villager idles nearby.
HeroDemo = {}

local R = Core.Utilities.Resourcer
local TYPE = "tgz_00"

local function part(slot, n) return R.GetPrefab("Roles/Parts", slot .. "_" .. n) end

function HeroDemo.Start()
  local UIUtil = Core.Utilities.UIUtil
  if not UIUtil then
    print("HeroDemo: the hero needs Core.Utilities.UIUtil to reach its components")
    return
  end
  local hero = R.Get("Roles", TYPE)
  if not hero then return end
  local avatar = UIUtil.GetComponent(hero, "Avtar")
  local skeleton = UIUtil.GetChildByName(hero, "skeleton")
  avatar:SetSkeleton(skeleton)
  avatar:SetAnimation(UIUtil.GetComponent(skeleton, "Animator"), TYPE, "")
  avatar:ChangeSkinnedMesh("body", part("body", 0), false)
  avatar:ChangeSkinnedMesh("head", part("head", 0), false)
  avatar:ChangeSkinnedMesh("weapon", part("weapon", 0), true)
  avatar:PlayAnimation("run")
  HeroDemo.hero, HeroDemo.avatar, HeroDemo.time, HeroDemo.steps = hero, avatar, 0, 0
  HeroDemo.villager = R.Get("Prefabs/Npc", "villager")
  Looper.update:Add(HeroDemo.Update)
end

function HeroDemo.Update(dt)
  local h = HeroDemo
  h.time = h.time + dt
  -- A step every half stride while running.
  if h.time < 4 and h.time >= (h.steps + 1) * 0.3 then
    h.steps = h.steps + 1
    SoundDemo.Step(h.hero, h.steps)
  end
  if h.time >= 4 and not h.swapped then
    h.swapped = true
    h.avatar:ChangeSkinnedMesh("weapon", part("weapon", 1), true)
    h.avatar:PlayAnimation("attack01")
    SoundDemo.Skill(h.hero, "slash")
  end
  if h.time >= 5 and not h.rested then
    h.rested = true
    h.avatar:PlayAnimation("wait")
  end
end

function HeroDemo.Stop()
  Looper.update:Remove(HeroDemo.Update)
  if HeroDemo.hero then R.Recycle(HeroDemo.hero) end
  if HeroDemo.villager then R.Recycle(HeroDemo.villager) end
  HeroDemo.hero, HeroDemo.villager = nil, nil
end
