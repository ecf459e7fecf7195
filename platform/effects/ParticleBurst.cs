namespace Tilezoo.Platform;

/// <summary>A number of particles emitted at once, this many seconds into each cycle of the effect.</summary>
public readonly record struct ParticleBurst(float _pTime, int _pCount);
