using Korvane.Engine;

namespace Korvane.Client.Scene.Units;

/// <summary>Holds the equipment effect objects of an avatar template, set where the template is made; nothing at run time.</summary>
public sealed class AvatarEquipEffRef : Component
{
    public SceneObject[] BodyEffs = [];
    public SceneObject[] HairEffs = [];
    public SceneObject[] FaceEffs = [];
}
