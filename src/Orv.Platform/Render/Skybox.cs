using Orv.Platform.Content;
using Orv.Platform.Objects;

namespace Orv.Platform.Render;

/// <summary>The sky box of the camera on the same object; drawn when that camera clears to a sky box.</summary>
public sealed class Skybox : Component
{
    public Material? material { get; set; }
}
