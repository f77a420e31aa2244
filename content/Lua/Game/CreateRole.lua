-- The character creation (GUI/UI_CreateRole): the role type, a part for each slot (body, head,
-- weapon; arrows "Btn<Slot>Prev"/"Btn<Slot>Next") on a live avatar drawn by the stage camera of
-- "stage/view" (drag it to turn the character), the name and "create". The server's refusal
-- (a taken or bad name) shows on the error line; a created character goes into the world.
CreateRole = {}

local R = Core.Utilities.Resourcer
CreateRole.roles = { { type = "tgz_00", key = "role_type_tgz_00" } }
CreateRole.slots = { { name = "body", path = "left/Body" }, { name = "head", path = "left/Head" }, { name = "weapon", path = "left/Weapon" } }
CreateRole.PARTS = 3
-- The game server's refusal codes for a new character.
local refusals = { [1] = "role_err_bad", [2] = "role_err_taken" }
local syllables = { "an", "bao", "chi", "dao", "hai", "kim", "lan", "linh", "long", "mai", "minh", "nam", "phong", "quan", "son", "thu", "tuan", "vy" }

local function Label(path) return UIHelp.Get(CreateRole.panel, path, "UILabel") end

-- Opens the screen; `created(character)` once the server has saved the new character.
function CreateRole.Open(created)
  if CreateRole.panel then CreateRole.Close() end
  local panel = UIUtil.GetUI("UI_CreateRole")
  if not panel then return end
  CreateRole.panel, CreateRole.created, CreateRole.busy = panel, created, false
  CreateRole.choice = { role = 1, body = 0, head = 0, weapon = 0 }
  for _, slot in ipairs(CreateRole.slots) do
    local button = "Btn" .. string.upper(string.sub(slot.name, 1, 1)) .. string.sub(slot.name, 2)
    UIHelp.On(panel, slot.path .. "/" .. button .. "Prev", "OnClick", function() CreateRole.Step(slot.name, -1) end)
    UIHelp.On(panel, slot.path .. "/" .. button .. "Next", "OnClick", function() CreateRole.Step(slot.name, 1) end)
  end
  UIHelp.On(panel, "left/RoleType1", "OnClick", function() CreateRole.ChooseRole(1) end)
  UIHelp.On(panel, "stage/view", "OnDrag", function(go, delta) CreateRole.Turn(delta.x) end)
  UIHelp.On(panel, "right/BtnRandomName", "OnClick", CreateRole.RandomName)
  UIHelp.On(panel, "right/BtnCreate", "OnClick", CreateRole.Submit)
  UIHelp.On(panel, "right/InputName", "OnSubmit", CreateRole.Submit)
  EventManager.RemoveListener(Bus, "settings.language", "createrole")
  EventManager.AddListener(Bus, "settings.language", "createrole", CreateRole.Localize)
  panel:RegisterDelegate("OnDestroy", function() if CreateRole.panel == panel then CreateRole.panel, CreateRole.hero = nil, nil end end)
  CreateRole.Error(nil)
  CreateRole.Localize()
  Orv.UICamera.Select(UIUtil.GetChildByName(panel, "right/InputName").sceneObject)
  -- The stage camera comes when the view starts; the character goes onto it then.
  Looper.update:Add(CreateRole.WaitForStage)
end

function CreateRole.Close()
  Looper.update:Remove(CreateRole.WaitForStage)
  Looper.update:Remove(CreateRole.WatchName)
  Looper.update:Remove(CreateRole.Pose)
  EventManager.RemoveListener(Bus, "settings.language", "createrole")
  -- The character stands on the stage camera, which goes with the panel.
  if CreateRole.panel then UIUtil.RecycleUI(CreateRole.panel) end
  CreateRole.panel, CreateRole.hero, CreateRole.avatar = nil, nil, nil
end

function CreateRole.WaitForStage()
  if not CreateRole.panel then
    Looper.update:Remove(CreateRole.WaitForStage)
    return
  end
  local view = UIUtil.GetComponent(UIUtil.GetChildByName(CreateRole.panel, "stage/view"), "HeroAnimationCamera")
  local camera = view and view.heroCamera
  if not camera then return end
  Looper.update:Remove(CreateRole.WaitForStage)
  CreateRole.camera = camera
  CreateRole.Dress()
end

local function Part(slot, n) return R.GetPrefab("Roles/Parts", slot .. "_" .. n) end

-- (Re)builds the character of the chosen role type in the chosen parts on the stage.
function CreateRole.Dress()
  if CreateRole.hero then Orv.SceneObject.Destroy(CreateRole.hero) end
  CreateRole.hero, CreateRole.avatar = nil, nil
  local c, roleType = CreateRole.choice, CreateRole.roles[CreateRole.choice.role].type
  local hero = R.Get("Roles", roleType)
  if not hero then print("character creation: no model of " .. roleType) return end
  local avatar = UIUtil.GetComponent(hero, "Avtar")
  local skeleton = UIUtil.GetChildByName(hero, "skeleton").sceneObject
  avatar:SetSkeleton(skeleton)
  avatar:SetAnimation(UIUtil.GetComponent(skeleton, "Animator"), roleType, "")
  avatar:ChangeSkinnedMesh("body", Part("body", c.body), false)
  avatar:ChangeSkinnedMesh("head", Part("head", c.head), false)
  avatar:ChangeSkinnedMesh("weapon", Part("weapon", c.weapon), true)
  ORV.Utils.GameUtility.AddChildToTarget(CreateRole.camera.transform, hero.transform)
  avatar:PlayAnimation("wait")
  CreateRole.hero, CreateRole.avatar = hero, avatar
end

function CreateRole.ChooseRole(i)
  if not CreateRole.roles[i] then return end
  CreateRole.choice.role = i
  if CreateRole.camera then CreateRole.Dress() end
  CreateRole.Localize()
end

-- The next or previous part of a slot, wrapping round; a new weapon is shown with a swing.
function CreateRole.Step(slot, by)
  local c = CreateRole.choice
  c[slot] = (c[slot] + by) % CreateRole.PARTS
  if CreateRole.avatar then
    CreateRole.avatar:ChangeSkinnedMesh(slot, Part(slot, c[slot]), true)
    if slot == "weapon" then
      CreateRole.avatar:PlayAnimation("attack01")
      CreateRole.poseAt = 0
      Looper.update:Remove(CreateRole.Pose)
      Looper.update:Add(CreateRole.Pose)
    end
  end
  CreateRole.Localize()
end

-- Back to the resting pose a moment after a swing.
function CreateRole.Pose(dt)
  CreateRole.poseAt = CreateRole.poseAt + dt
  if CreateRole.poseAt < 0.9 then return end
  Looper.update:Remove(CreateRole.Pose)
  if CreateRole.avatar then CreateRole.avatar:PlayAnimation("wait") end
end

function CreateRole.Turn(dx)
  if not CreateRole.hero then return end
  local e = CreateRole.hero.transform.localEulerAngles
  CreateRole.hero.transform.localEulerAngles = Vector3.New(e.x, e.y - dx * 0.6, e.z)
end

function CreateRole.RandomName()
  local function S() return syllables[math.random(#syllables)] end
  local name = S() .. S()
  name = string.upper(string.sub(name, 1, 1)) .. string.sub(name, 2) .. tostring(math.random(10, 99))
  UIHelp.Get(CreateRole.panel, "right/InputName", "UIInput").value = name
  CreateRole.Error(nil)
end

function CreateRole.Submit()
  if not CreateRole.panel or CreateRole.busy then return end
  local name = string.match(UIHelp.Get(CreateRole.panel, "right/InputName", "UIInput").value, "^%s*(.-)%s*$")
  if name == "" then CreateRole.Error("role_err_empty") return end
  local c = CreateRole.choice
  CreateRole.busy = true
  CreateRole.Error(nil)
  CreateRole.SetLine("[d8d0e8]" .. UIHelp.Text("role_busy") .. "[-]")
  GameNet.CreateCharacter(name, CreateRole.roles[c.role].type, c.body, c.head, c.weapon, function(err, character, data)
    if not CreateRole.panel then return end
    if err then
      CreateRole.busy = false
      local code = data and data.code
      if refusals[code] then CreateRole.Error(refusals[code]) else CreateRole.Error("role_err_other", tostring(err)) end
      print("character refused: " .. tostring(err))
      return
    end
    CreateRole.SetLine("[d8d0e8]" .. UIHelp.Text("role_entering") .. "[-]")
    CreateRole.created(character)
  end)
end

function CreateRole.Localize()
  if not CreateRole.panel then return end
  UIHelp.Get(CreateRole.panel, "right/InputName", "UIInput").defaultText = UIHelp.Text("role_name")
  local input = UIHelp.Get(CreateRole.panel, "right/InputName", "UIInput")
  input.value = input.value
  for _, slot in ipairs(CreateRole.slots) do
    Label(slot.path .. "/value").text = UIHelp.Text("role_part", CreateRole.choice[slot.name] + 1)
  end
  if CreateRole.errorKey then CreateRole.SetLine(UIHelp.Text(CreateRole.errorKey, table.unpack(CreateRole.errorArgs))) end
end

-- Shows the text of `key` on the error line; nil clears it. An error about the name goes as soon
-- as the name is edited.
function CreateRole.Error(key, ...)
  CreateRole.errorKey, CreateRole.errorArgs = key, { ... }
  CreateRole.SetLine(key and UIHelp.Text(key, ...) or "")
  Looper.update:Remove(CreateRole.WatchName)
  if key and CreateRole.panel then
    CreateRole.errorName = UIHelp.Get(CreateRole.panel, "right/InputName", "UIInput").value
    Looper.update:Add(CreateRole.WatchName)
  end
end

function CreateRole.WatchName()
  local input = CreateRole.panel and UIHelp.Get(CreateRole.panel, "right/InputName", "UIInput")
  if not input then
    Looper.update:Remove(CreateRole.WatchName)
    return
  end
  if input.value ~= CreateRole.errorName then CreateRole.Error(nil) end
end

function CreateRole.SetLine(text)
  if not CreateRole.panel then return end
  Label("right/errorLine").text = text
end
