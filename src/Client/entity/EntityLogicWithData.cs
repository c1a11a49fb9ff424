/*
 * Places an entity from the EntityData passed as its show data, and owns that record until the
 * hide. A subclass overriding OnShow or OnHide must call the base version to keep placement and
 * release working.
 */
using System.Numerics;
using GameHall.Framework;

namespace Game;

/// <summary>An entity logic shown with an <see cref="EntityData"/>: placed by it, and giving it back when hidden.</summary>
public class EntityLogicWithData : EntityLogic
{
    protected EntityData? m_EntityData;

    public int Id => Entity.Id;

    public override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // Any other type, or null, leaves the field null, so the entity keeps its transform and
        // OnHide has nothing to release.
        m_EntityData = userData as EntityData;
        if (m_EntityData == null)
        {
            Log.Error("Entity data is invalid.");
            return;
        }
        Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Entity {0}]", Id);
        CachedTransform.LocalPosition = m_EntityData.Position;
        CachedTransform.LocalRotation = m_EntityData.Rotation;
        CachedTransform.LocalScale = Vector3.One;
    }

    public override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        // Release ends this object's ownership, so the field is nulled to prevent a second release
        // or later use of a pooled record.
        if (m_EntityData != null) ReferencePool.Release(m_EntityData);
        m_EntityData = null;
    }
}
