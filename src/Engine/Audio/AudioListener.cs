using System.Numerics;

namespace GameHall.Engine;

/// <summary>
/// The ears of 3D sound: distances and left/right pans are taken from this object's transform. The last
/// listener enabled is the current one; without any, the listener sits at the origin facing +z.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => World.Audio.SetListener(this);
    protected override void OnDisable() => World.Audio.RemoveListener(this);

    internal Vector3 Position => Transform.Position;
    internal Vector3 Right => Vector3.Transform(Vector3.UnitX, Transform.Rotation);
}
