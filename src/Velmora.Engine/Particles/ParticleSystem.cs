using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Particles;

public enum ParticleStopAction
{
    None,
    /// <summary>The object is destroyed once the effect has finished: stopped, or past its duration when not looping.</summary>
    DestroyWhenFinished,
}

/// <summary>Where new particles start, around the effect's position.</summary>
public enum ParticleShape
{
    Point,
    /// <summary>Inside a circle of <see cref="ParticleSystem.ShapeRadius"/>, moving outward.</summary>
    Circle,
    /// <summary>From the point, moving up within ± <see cref="ParticleSystem.ShapeAngle"/> degrees of the effect's up.</summary>
    Cone,
    /// <summary>Inside a box of <see cref="ParticleSystem.ShapeSize"/>, moving up.</summary>
    Box,
}

/// <summary>Whether live particles follow the effect's object (Local) or stay where they were born (World).</summary>
public enum ParticleSpace { Local, World }

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// A simple sprite emitter. The control state (playing or not, emissions, colour, size, rate and speed) is readable headless;
/// the simulation (lifetime, speed, size, colour over lifetime, gravity, rate and bursts, a spawn shape, local or world space,
/// a maximum count) runs on a seeded stream of its own and can be switched off with <see cref="Simulate"/>. Live particles
/// are drawn as quads of <see cref="Sprite"/> (a plain colour without one) among the sprites, by sorting layer, order and z.
/// <para>
/// <see cref="Play"/> starts from time 0 and emits; <see cref="Time"/> advances by delta time × <see cref="SimulationSpeed"/>
/// while the object is active. A non-looping effect finishes at <see cref="Duration"/>; <see cref="Stop"/> finishes it at once.
/// With <see cref="ParticleStopAction.DestroyWhenFinished"/> a finished effect destroys its object (at the frame's destroy flush).
/// <see cref="PlayOnCreate"/> (on by default) plays the effect whenever it becomes active.
/// </para>
/// </summary>
/// <remarks>The effect's settings are authored data (a template carries them); its state is not.</remarks>
public sealed class ParticleSystem : Component, IWorldDrawSource
{
    [Serialize] public float Duration { get; set; } = 5f;
    [Serialize] public bool Loop { get; set; } = true;
    [Serialize] public bool PlayOnCreate { get; set; } = true;
    [Serialize] public ParticleStopAction StopAction { get; set; }

    [Serialize] public Color StartColor { get; set; } = Color.White;
    [Serialize] public float StartSize { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    [Serialize] public float EmissionRate { get; set; } = 10f;
    [Serialize] public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Called once the effect has finished (stopped while playing, or past its duration when not looping), after
    /// its stop action; lets an owner keep the object for the next use.</summary>
    public Action<ParticleSystem>? WhenFinished { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    /// <summary>Seconds of effect time since the last <see cref="Play"/>.</summary>
    public float Time { get; private set; }
    /// <summary>Seconds a particle lives.</summary>
    [Serialize] public float StartLifetime { get; set; } = 1f;
    /// <summary>Units per second at birth, along the shape's direction.</summary>
    [Serialize] public float StartSpeed { get; set; } = 1f;
    /// <summary>Acceleration of every live particle (world units per second squared).</summary>
    [Serialize] public Vector2 Gravity { get; set; }
    /// <summary>Multiplies the start colour over each particle's life (0 at birth, 1 at death); none keeps the start colour.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();
    [Serialize] public ParticleShape Shape { get; set; }
    [Serialize] public float ShapeRadius { get; set; } = 1f;
    [Serialize] public float ShapeAngle { get; set; } = 25f;
    [Serialize] public Vector2 ShapeSize { get; set; } = Vector2.One;
    [Serialize] public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    [Serialize] public Sprite? Sprite { get; set; }
    [Serialize] public string SortingLayerName { get; set; } = "Default";
    [Serialize] public int SortingOrder { get; set; }
    /// <summary>When off, only the control state is kept (no particles are simulated or drawn).</summary>
    [Serialize] public bool Simulate { get; set; } = true;

    /// <summary>The largest number of live particles; further births are dropped.</summary>
    [Serialize]
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(0, value);
            if (particles.Length > maxParticles) Array.Resize(ref particles, maxParticles);
            if (AliveCount > maxParticles) AliveCount = maxParticles;
        }
    }

    /// <summary>Seed of the effect's own random stream; setting it restarts the stream.</summary>
    public long Seed
    {
        get => seed;
        set
        {
            seed = value;
            random.Restart(value);
        }
    }

    /// <summary>Live particles.</summary>
    public int AliveCount { get; private set; }

    /// <summary>A live particle (index below <see cref="AliveCount"/>), for inspection.</summary>
    public ParticleState GetParticle(int index) =>
        (uint)index < (uint)AliveCount ? particles[index] : throw new ArgumentOutOfRangeException(nameof(index));

    private int maxParticles = 1000;
    private ParticleState[] particles = Array.Empty<ParticleState>();
    private long seed = 1;
    private SeededRandom random = new(1);
    private float emissionDebt;
    private float cycleTime;
    private bool registered;

    /// <summary>Particles asked for through <see cref="Emit"/> since the last clear.</summary>
    public int EmittedCount { get; private set; }
    /// <summary>How many times the effect was cleared (by <see cref="Clear"/> or a clearing <see cref="Stop"/>).</summary>
    public int ClearCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        IsEmitting = true;
        Time = 0f;
        cycleTime = 0f;
        emissionDebt = 0f;
        FireBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the particles still alive vanish too.</summary>
    public void Stop(bool clear = false)
    {
        if (clear) Clear();
        bool was = IsPlaying;
        IsPlaying = false;
        IsEmitting = false;
        if (was) Finished();
    }

    public void Clear()
    {
        EmittedCount = 0;
        ClearCount++;
        AliveCount = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EmittedCount += count;
        for (int i = 0; i < count; i++) Spawn(null);
    }

    /// <summary>Emits <paramref name="count"/> particles at a world position instead of the shape.</summary>
    public void Emit(Vector3 worldPosition, int count = 1)
    {
        if (count <= 0) return;
        EmittedCount += count;
        for (int i = 0; i < count; i++) Spawn(worldPosition);
    }

    protected internal override void OnEnabled()
    {
        if (!registered)
        {
            Runtime.GetSystem<RenderRegistry>().WorldSources.Add(this);
            registered = true;
        }
        if (PlayOnCreate) Play();
    }

    protected internal override void OnDisabled() => Unregister();

    protected internal override void OnDestroyed() => Unregister();

    private void Unregister()
    {
        if (!registered) return;
        Runtime.GetSystem<RenderRegistry>().WorldSources.Remove(this);
        registered = false;
    }

    protected internal override void OnUpdate()
    {
        float dt = Runtime.Time.DeltaTime * Math.Max(0f, SimulationSpeed);
        if (Simulate) Advance(dt);
        if (!IsPlaying) return;
        Time += dt;
        if (IsEmitting && Simulate)
        {
            emissionDebt += Math.Max(0f, EmissionRate) * dt;
            int n = (int)emissionDebt;
            emissionDebt -= n;
            for (int i = 0; i < n; i++) Spawn(null);
            float before = cycleTime;
            cycleTime += dt;
            if (Loop && Duration > 0f && cycleTime >= Duration)
            {
                FireBursts(before, Duration);
                cycleTime -= Duration;
                FireBursts(-1f, cycleTime);
            }
            else
            {
                FireBursts(before, cycleTime);
            }
        }
        if (!Loop && Time >= Duration - 1e-6f)
        {
            IsPlaying = false;
            IsEmitting = false;
            Finished();
        }
    }

    /// <summary>Bursts whose time lies in (after, upTo].</summary>
    private void FireBursts(float after, float upTo)
    {
        if (!Simulate) return;
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            if (burst.Time > after && burst.Time <= upTo)
                for (int i = 0; i < burst.Count; i++) Spawn(null);
        }
    }

    private void Spawn(Vector3? at)
    {
        if (!Simulate || AliveCount >= maxParticles) return;
        if (particles.Length == AliveCount) Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
        Vector2 offset, dir;
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                float a = random.Range(0f, MathF.PI * 2f);
                float r = ShapeRadius * MathF.Sqrt(random.Value());
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                offset = dir * r;
                break;
            }
            case ParticleShape.Cone:
            {
                float a = MathF.PI / 2f + random.Range(-ShapeAngle, ShapeAngle) * MathF.PI / 180f;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                offset = Vector2.Zero;
                break;
            }
            case ParticleShape.Box:
                offset = new Vector2(random.Range(-0.5f, 0.5f) * ShapeSize.X, random.Range(-0.5f, 0.5f) * ShapeSize.Y);
                dir = Vector2.UnitY;
                break;
            default:
                offset = Vector2.Zero;
                dir = Vector2.UnitY;
                break;
        }
        Vector3 local = new(offset, 0f);
        Vector3 velocity = new(dir * StartSpeed, 0f);
        if (at is { } world)
        {
            local = SimulationSpace == ParticleSpace.World ? world : Transform.InverseTransformPoint(world);
        }
        else if (SimulationSpace == ParticleSpace.World)
        {
            local = Transform.TransformPoint(local);
            velocity = Transform.TransformDirection(velocity);
        }
        particles[AliveCount++] = new ParticleState
        {
            Position = local,
            Velocity = velocity,
            Age = 0f,
            Lifetime = Math.Max(1e-4f, StartLifetime),
            Size = StartSize,
            Color = StartColor,
        };
    }

    private void Advance(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(Gravity, 0f);
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformVector(gravity);
        int i = 0;
        while (i < AliveCount)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Keeps birth order among the survivors, so the draw order is the same on every run.
                Array.Copy(particles, i + 1, particles, i, AliveCount - i - 1);
                AliveCount--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    bool IWorldDrawSource.IsVisible => AliveCount > 0 && Simulate && IsActiveAndEnabled;

    void IWorldDrawSource.EmitWorld(Camera camera, List<DrawItem> items)
    {
        var sprite = Sprite;
        var (uvTl, uvBr) = sprite is null ? (Vector2.Zero, Vector2.One) : sprite.Uv;
        Vector2 aspect = sprite is null ? Vector2.One : NormalisedAspect(sprite.Size);
        int layer = Runtime.Project.SortingLayerOrder(SortingLayerName);
        bool local = SimulationSpace == ParticleSpace.Local;
        var scale = local ? Transform.LossyScale : Vector3.One;
        for (int i = 0; i < AliveCount; i++)
        {
            ref var p = ref particles[i];
            var c = local ? Transform.TransformPoint(p.Position) : p.Position;
            float t = p.Age / p.Lifetime;
            var color = ColorOverLifetime is { } g ? Multiply(p.Color, g.Evaluate(t)) : p.Color;
            var half = new Vector2(p.Size * aspect.X * MathF.Abs(scale.X), p.Size * aspect.Y * MathF.Abs(scale.Y)) * 0.5f;
            items.Add(new DrawItem
            {
                Kind = DrawKind.Quad,
                Texture = sprite?.Texture,
                P0 = new Vector2(c.X - half.X, c.Y - half.Y),
                P1 = new Vector2(c.X + half.X, c.Y - half.Y),
                P2 = new Vector2(c.X + half.X, c.Y + half.Y),
                P3 = new Vector2(c.X - half.X, c.Y + half.Y),
                Uv0 = new Vector2(uvTl.X, uvBr.Y),
                Uv1 = uvBr,
                Uv2 = new Vector2(uvBr.X, uvTl.Y),
                Uv3 = uvTl,
                Color = color,
                SourceId = InstanceId,
                SourceName = Name,
                SortingLayer = layer,
                SortingOrder = SortingOrder,
                Z = c.Z,
            });
        }
    }

    /// <summary>The sprite's shape with its larger side 1: a particle's size is its larger side.</summary>
    private static Vector2 NormalisedAspect(Vector2 size)
    {
        float m = MathF.Max(size.X, size.Y);
        return m > 0f ? size / m : Vector2.One;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void Finished()
    {
        if (StopAction == ParticleStopAction.DestroyWhenFinished && Alive) Destroy(Object);
        WhenFinished?.Invoke(this);
    }
}

/// <summary>One live particle: position (in the effect's space), velocity, age, lifetime, size and start colour.</summary>
public struct ParticleState
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}
