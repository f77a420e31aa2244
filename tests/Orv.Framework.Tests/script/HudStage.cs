using Orv.Platform.Ui;

namespace Orv.Framework.Tests.Script;

/// <summary>
/// The sample's in-world interface without login screens or world: the net module, the settings'
/// language switch (Vietnamese to start) and the interface, with the sample's screens and texts.
/// </summary>
internal static class HudStage
{
    public const string Main = """
        require 'Game/GameNet' require 'UI/Settings' require 'Game/Hud' Hud.Start()
        function Main()
          Bus:Init() Looper.update:Add(function() Bus:Update() end)
          HLocalize.Init(OT.instance) Settings.SetLanguage(3)
        end
        """;

    /// <summary>Installs the screens and texts and the first scene's UI root (whose event camera delivers clicks and keys), then starts the scripts.</summary>
    public static void Start(Engine engine)
    {
        Character.SampleContent.Install();
        UIRoot.Create("UIRoot");
        engine.StartUp();
    }
}
