using System.Numerics;
using Quorvale.Engine.Effects;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Scales its object and the start sizes (and stretch scales) of its particle systems by <see cref="ScaleSize"/>.</summary>
/// <remarks>The factor applied is the length of the local-scale vector, so a uniform scale s gives s × √3.</remarks>
public sealed class ParticleScaler : Component
{
    public float ScaleSize = 1f;

    private readonly List<float> recorded = new();
    private ParticleSystem[] systems = [];

    protected override void OnCreated()
    {
        systems = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        foreach (var system in systems)
        {
            recorded.Add(system.StartSize);
            if (system.GetComponent<ParticleSystemRenderer>() is { } renderer)
            {
                recorded.Add(renderer.LengthScale);
                recorded.Add(renderer.VelocityScale);
            }
        }
    }

    protected override void OnFirstFrame()
    {
        Transform.LocalScale = new Vector3(ScaleSize);
        var factor = Transform.LocalScale.Length();
        var at = 0;
        foreach (var system in systems)
        {
            system.StartSize = recorded[at++] * factor;
            if (system.GetComponent<ParticleSystemRenderer>() is { } renderer)
            {
                renderer.LengthScale = recorded[at++] * factor;
                renderer.VelocityScale = recorded[at++] * factor;
            }
        }
    }
}
