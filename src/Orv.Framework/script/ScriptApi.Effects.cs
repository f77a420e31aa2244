/*
 * Registers the visual effect classes, and the camera type they are used beside, in the script
 * class registry. The name string is given separately from the C# type and may differ from it: the
 * camera from Orv.Platform.Render is registered as Orv.Camera.
 */
using Orv.Lua.Binding;

public static partial class ScriptApi
{
    static void AddEffects(LuaClassRegistry r)
    {
        r.Add<CameraEffect>("CameraEffect")
            .ReadOnly("instance", "_Material")
            .ReadWrite("shader", "distanceFactor", "timeFactor", "totalFactor", "waveWidth", "waveSpeed");
        // Fade is the one method registered here, next to a read-only instance.
        r.Add<Core.ScreenEffect>("Core.ScreenEffect")
            .Methods("Fade")
            .ReadOnly("instance");
        r.Add<GuideMaskEffect>("GuideMaskEffect")
            .Methods("ApplyGuideMaskEffect", "StopGuideMaskEffect");
        r.Add<GuideSceneMaskEffect>("GuideSceneMaskEffect")
            .Methods("ApplyGuideSceneMaskEffect", "StopGuideSceneMaskEffect")
            .ReadWrite("useGreyMask");
        r.Add<HeroAnimationCamera>("HeroAnimationCamera")
            .ReadOnly("heroCamera")
            .ReadWrite("texture_width", "texture_height", "index");
        // Adding and removing an effect are registered as a pair along with PostRender; no fields
        // are listed.
        r.Add<PostRenderEffectBase>("PostRenderEffectBase")
            .Methods("PostRender", "AddPostRenderEffect", "DelPostRenderEffect");
        // The engine's camera, so scripts can put a model on a portrait's stage.
        r.Add<Orv.Platform.Render.Camera>("Orv.Camera")
            .ReadOnly("sceneObject", "transform");
    }
}
