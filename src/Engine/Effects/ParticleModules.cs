using CandyWorks.Engine.Content;
using CandyWorks.Engine.Mathematics;

namespace CandyWorks.Engine.Effects;

/// <summary>The main settings of a particle system: timing and how each particle starts.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Seconds one emission cycle lasts (clamped to at least 0.01 when used).</summary>
    [Bounded(0, 3600)]
    public float Duration = 1f;

    /// <summary>Whether emission starts a new cycle after each <see cref="Duration"/> until stopped.</summary>
    public bool Looping = true;

    /// <summary>Seconds between Play and the first emission.</summary>
    [Bounded(0, 3600)]
    public float StartDelay;

    /// <summary>Seconds each particle lives.</summary>
    [Bounded(0, 3600)]
    public float StartLifetime = 1f;

    /// <summary>Initial speed in world units per second.</summary>
    public float StartSpeed = 2f;

    /// <summary>Initial quad edge in world units.</summary>
    [Bounded(0, 10_000)]
    public float StartSize = 0.2f;

    /// <summary>Colour of a new particle (alpha included).</summary>
    public Color StartColor = Color.White;

    /// <summary>Multiplier of the world gravity (9.81 units/s² downwards); 0 = none.</summary>
    public float GravityModifier;

    /// <summary>Most particles alive at once; emission beyond it is dropped. Read when the system plays.</summary>
    [Bounded(0, 10_000)]
    public int MaxParticles = 256;
}

/// <summary>How many particles a system emits.</summary>
public sealed class ParticleEmissionModule
{
    /// <summary>A system with emission disabled emits nothing, not even bursts.</summary>
    public bool Enabled = true;

    /// <summary>Particles per second during each cycle; 0 or less emits only bursts.</summary>
    [Bounded(0, 10_000)]
    public float RateOverTime = 10f;

    /// <summary>Particles emitted at once at <see cref="BurstTime"/> of each cycle; 0 = no burst.</summary>
    [Bounded(0, 10_000)]
    public int BurstCount;

    /// <summary>Seconds into the cycle at which the burst fires.</summary>
    [Bounded(0, 3600)]
    public float BurstTime;
}

/// <summary>Where new particles start and which way they fly.</summary>
public sealed class ParticleShapeModule
{
    /// <summary>Half-angle in degrees of the cone around the object's up axis (0 = straight up, 180 = any direction).</summary>
    [Bounded(0, 180)]
    public float ConeAngle = 25f;

    /// <summary>Radius of the disc around the object's position where particles start.</summary>
    [Bounded(0, 10_000)]
    public float Radius;
}

/// <summary>What a system does once it has fully stopped (emission over and every particle gone).</summary>
public enum ParticleStopAction
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>Tell the components of its object that implement <see cref="IParticleStopListener"/>.</summary>
    Callback,
}

/// <summary>
/// Implemented by a component that wants to hear when a particle system on its own scene object,
/// set to <see cref="ParticleStopAction.Callback"/>, has fully stopped: emission ended (or was
/// stopped) and the last live particle died. Called once per play, during the frame's animation stage.
/// </summary>
public interface IParticleStopListener
{
    void OnParticleSystemStopped(ParticleSystem system);
}
