namespace Quorvale.Engine.Physics;

/// <summary>Where a contact stands: it began this step, it lasts, or it ended.</summary>
public enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}
