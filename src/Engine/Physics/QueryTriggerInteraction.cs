namespace Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal = 0,

    /// <summary>Triggers are passed through.</summary>
    Ignore = 1,

    /// <summary>Triggers are hit like solid colliders.</summary>
    Collide = 2,
}
