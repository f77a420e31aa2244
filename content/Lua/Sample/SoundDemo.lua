-- The sample's sound: both switches on, the town music, a click when the game starts.
SoundDemo = {}

function SoundDemo.Start()
  local sm = ORV.Asset.SoundManager.instance
  sm.soundVolume = 0.6
  sm.musicVolume = 0.4
  sm.isAudioOpen = true
  sm.isMusicOpen = true
  sm:PlayMusic("town")
  sm:PlayAudio("click")
end

-- Footsteps and skill sounds on a moving character (they follow its object).
function SoundDemo.Step(go, n)
  ORV.Asset.SoundManager.instance:PlayAudioByGameObject(go, n % 2 == 0 and "footstep1" or "footstep2")
end

function SoundDemo.Skill(go, name)
  ORV.Asset.SoundManager.instance:PlayAudioByGameObject(go, name)
end
