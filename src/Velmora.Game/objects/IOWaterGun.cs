using System.Numerics;
using Velmora.Engine.Particles;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A water gun (kind WATERGUN): squirts, with its sound, while a character's hand holds it, turned to that hand.</summary>
public class IOWaterGun : IOSimple
{
    public ParticleSystem? waterEffect;
    public string waterSound = "";

    public override void Init()
    {
        base.Init();
        id = ID.WATERGUN;
        if (waterEffect is { Alive: true }) waterEffect.Stop();
    }

    public void TriggerOnParticleEffect(bool isLeftHand)
    {
        ISystem?.Audio?.PlayOneShot(waterSound, 1f);
        LocalScaleLerped = isLeftHand ? new Vector3(-1f, 1f, 1f) : Vector3.One;
        if (waterEffect is { Alive: true }) waterEffect.Play();
    }

    public void TriggerOffParticleEffect()
    {
        if (waterEffect is { Alive: true }) waterEffect.Stop();
    }
}
