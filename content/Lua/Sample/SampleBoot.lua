-- The framework's sample screens and demos instead of the game (the client's --samples): the sound,
-- the screens menu, the effects, the hero and the tour of the world without a login.
require "Sample/SoundDemo"
require "Sample/HeroDemo"
require "UI/UISamples"
require "Sample/WorldDemo"
require "Sample/EffectsDemo"

SampleBoot = {}

function SampleBoot.Start(debugFlg)
  SoundDemo.Start()
  UISamples.Start()
  EffectsDemo.Start(debugFlg)
  WorldDemo.Start()
end

function SampleBoot.Stop()
  HeroDemo.Stop()
  WorldDemo.Stop()
  EffectsDemo.Stop()
end
