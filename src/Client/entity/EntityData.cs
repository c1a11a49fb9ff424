/*
 * Carries a position, a rotation and caller data from whoever requests a show to the entity logic
 * that applies them. Records come from the reference pool through Create, and EntityLogicWithData
 * releases them when its entity is hidden.
 */
using System.Numerics;
using GameHall.Framework;

namespace Game;

/// <summary>The show record of an entity placed with a position and rotation (not the data module's entity entry).</summary>
public sealed class EntityData : IReference
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public object? UserData { get; private set; }

    public static EntityData Create(object? userData) => Create(Vector3.Zero, Quaternion.Identity, userData);

    public static EntityData Create(Vector3 position, object? userData) => Create(position, Quaternion.Identity, userData);

    public static EntityData Create(Vector3 position, Quaternion rotation, object? userData)
    {
        var data = ReferencePool.Acquire<EntityData>();
        data.Position = position;
        data.Rotation = rotation;
        data.UserData = userData;
        return data;
    }

    /// <summary>
    /// Drops UserData so that a pooled record does not keep it alive. Rotation needs Identity
    /// because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public void Clear()
    {
        Position = Vector3.Zero;
        Rotation = Quaternion.Identity;
        UserData = null;
    }
}
