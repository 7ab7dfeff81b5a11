using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>
/// Copies of one particle effect template, kept for reuse instead of made and destroyed per play: a copy plays under the
/// object it is played for, like a fresh one (at the given world position, no rotation, the template's local scale, the
/// effect's random stream from its seed) and, once finished, is switched off and waits for the next play. A copy lost with
/// its parent (destroyed) is replaced by a new one; the pool grows to the most copies playing at one time.
/// </summary>
public sealed class EffectPool
{
    private readonly Stack<ParticleSystem> free = new();
    private readonly Action<ParticleSystem> putBack;

    public EffectPool(Template template)
    {
        Template = template;
        putBack = PutBack;
    }

    public Template Template { get; }

    /// <summary>Plays a copy at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public void Play(Vector3 position, SceneObject parent)
    {
        ParticleSystem? effect = null;
        while (effect is null && free.Count > 0)
        {
            var kept = free.Pop();
            if (EngineObject.IsAlive(kept)) effect = kept;
        }
        if (effect is null)
        {
            var made = Instantiation.Instantiate(Template, position, Quaternion.Identity, parent);
            effect = made.GetComponent<ParticleSystem>();
            if (effect is null) return;
            // Kept instead of destroyed: the pool switches it off when it has finished.
            effect.StopAction = ParticleStopAction.None;
            effect.WhenFinished = putBack;
        }
        else
        {
            var obj = effect.Object;
            obj.SetParent(parent, worldPositionStays: false);
            obj.Transform.Position = position;
            obj.Transform.Rotation = Quaternion.Identity;
            effect.Seed = effect.Seed;
            obj.SetActive(true);
        }
        effect.Play();
    }

    private void PutBack(ParticleSystem effect)
    {
        effect.Clear();
        effect.Object.SetActive(false);
        free.Push(effect);
    }
}
