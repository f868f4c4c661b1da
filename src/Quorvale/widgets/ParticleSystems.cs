using Quorvale.Engine;
using Quorvale.Engine.Effects;

namespace Quorvale;

/// <summary>Finds the particle systems an effect component drives.</summary>
internal static class ParticleSystems
{
    /// <summary>The object's own particle system (if any) followed by those of the object and all its children.</summary>
    public static List<ParticleSystem> Of(SceneObject obj)
    {
        var list = new List<ParticleSystem>();
        if (obj.GetComponent<ParticleSystem>() is { } own)
        {
            list.Add(own);
        }

        list.AddRange(obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        return list;
    }
}
