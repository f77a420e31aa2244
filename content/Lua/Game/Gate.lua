-- The garden's gate in the town: obstacle 2 of the walk grid, closed when the town is entered. The
-- lever beside it (click it and the hero walks there) opens or closes it: the cells switch in the
-- walk grid at once, the door swings, the lever's handle turns, a short text rises over the lever
-- and "world.lever" (isOpen) goes out on the bus.
Gate = {}

local OPEN_ANGLE = -100
local HANDLE_OPEN, HANDLE_CLOSED = -35, 35

function Gate.Setup(map)
  Gate.id = map.gate
  Gate.door = Orv.SceneObject.Find("GateDoor")
  Gate.lever = Orv.SceneObject.Find("Lever")
  Gate.handle = Gate.lever and Gate.lever.transform:Find("Handle")
  if not (Gate.id and Gate.door and Gate.lever) then
    Gate.id, Gate.door, Gate.lever, Gate.handle = nil, nil, nil, nil
    return false
  end
  Gate.isOpen = false
  ORV.Scene.MapTerrain.GetInstance():ChangeObstacleState(Gate.id, false)
  Gate.door.transform.localEulerAngles = Vector3.New(0, 0, 0)
  if Gate.handle then Gate.handle.localEulerAngles = Vector3.New(0, 0, HANDLE_CLOSED) end
  ORV.Scene.WorldPointer.instance:AddTarget(Gate.lever, "lever", 0.55, 1.4)
  Gate.plate = WorldLabel.NamePlate(Gate.lever, UIHelp.Text("world_lever"), "#C8E6FF", 1.55)
  return true
end

-- Opens a closed gate and closes an open one; the new state.
function Gate.Toggle()
  if not Gate.id then return nil end
  Gate.isOpen = not Gate.isOpen
  ORV.Scene.MapTerrain.GetInstance():ChangeObstacleState(Gate.id, Gate.isOpen)
  LuaTween.DOKill(Gate.door.transform, false)
  LuaTween.DOLocalRotate(Gate.door.transform, Vector3.New(0, Gate.isOpen and OPEN_ANGLE or 0, 0), 0.9)
  if Gate.handle then
    LuaTween.DOKill(Gate.handle, false)
    LuaTween.DOLocalRotate(Gate.handle, Vector3.New(0, 0, Gate.isOpen and HANDLE_OPEN or HANDLE_CLOSED), 0.3)
  end
  local sm = ORV.Asset.SoundManager.instance
  sm:PlayAudio("click")
  sm:PlayAudioByGameObject(Gate.door, "slash")
  WorldTexts.Float(Gate.lever, UIHelp.Text(Gate.isOpen and "world_gate_open" or "world_gate_closed"), "#9CFFB0")
  EventManager.Trigger(Bus, "world.lever", { Gate.isOpen })
  return Gate.isOpen
end

-- The hero walks to the lever and pulls it.
function Gate.Use()
  if not Gate.lever then return false end
  local p = Gate.lever.transform.position
  return WalkPath.Beside(p.x, p.z, 0.9, Gate.Toggle)
end

-- The lever's label in the language now chosen.
function Gate.Localize()
  if Gate.plate then Gate.plate.text = UIHelp.Text("world_lever") end
end

function Gate.Clear()
  Gate.id, Gate.door, Gate.lever, Gate.handle, Gate.plate, Gate.isOpen = nil, nil, nil, nil, nil, nil
end
