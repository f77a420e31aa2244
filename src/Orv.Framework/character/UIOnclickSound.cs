using ORV.Asset;
using Orv.Platform.Objects;

/// <summary>Plays an interface sound when its widget is clicked.</summary>
public sealed class UIOnclickSound : Component
{
    public string soundName = "";

    void OnClick() => SoundManager.instance.PlayAudio(soundName);
}
