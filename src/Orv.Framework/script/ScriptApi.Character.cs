/*
 * Registers Avtar and SoundManager for scripts, one call chain per class that sorts member names
 * into methods, read-only and read-write.
 */
using ORV.Asset;
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddCharacter(LuaClassRegistry r)
    {
        // This chain has no Constructible call, unlike the one for SoundManager.
        r.Add<Avtar>("Avtar")
            .Methods("Clear", "InitBoxCollider", "SetSkeleton", "ChangeSkinnedMesh", "RemoveSkinMeshInfo", "SetAnimation", "PlayAnimation",
                "LoadAnimation", "Generate", "ChangeShader")
            .ReadOnly("stayAnimTypes", "roleController")
            .ReadWrite("onEnable");
        // Here instance is in the ReadWrite list, whereas Engine and GameConfig have theirs under
        // ReadOnly.
        r.Add<SoundManager>("ORV.Asset.SoundManager").Constructible()
            .Methods("Puase", "Init", "PlayMusic", "StopMusic", "GetLastMusic", "PlayAudioByGameObject", "PlayVoice", "ShutDown",
                "PlayAudio", "StopUISource", "ClearClip")
            .ReadOnly("skillSoundEffectPath", "uiSoundEffectPath", "bgMusicPath")
            .ReadWrite("instance", "soundVolume", "musicVolume", "isAudioOpen", "isMusicOpen");
    }
}
