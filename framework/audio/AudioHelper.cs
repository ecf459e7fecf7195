/*
 * Forwards sound requests by group name to the SoundFacade instance, read afresh on each call, so
 * no state is held here.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>Short calls for the game's common sounds; each does nothing (and gives none) while there is no sound facade.</summary>
public static class AudioHelper
{
    public const string DEBUG_LOG_PREFIX = "[AudioHelper] ";

    public static AudioSource? PlaySfx(string audioGroup) => SoundFacade._pInstance?.PlayOneShotSFX(audioGroup);

    /// <summary>
    /// The zero delay and the two nulls (no completion callback, no tag) only fill the positions
    /// ahead of the spawn behaviour's name.
    /// </summary>
    public static AudioSource? PlaySfxRetrigger(string audioGroup) => SoundFacade._pInstance?.PlayOneShotSFX(audioGroup, 0f, null, null, SoundSpawnBehaviourRetrigger.NAME);

    public static AudioSource? PlaySfxAtPosition(string audioGroup, Vector3 position) => SoundFacade._pInstance?.PlayOneShotSFX(audioGroup, position);

    public static AudioSource? PlaySfxAtPositionIncreasePitch(string audioGroup, Vector3 position) => SoundFacade._pInstance?.PlayOneShotSFX(audioGroup, position, 0f, null, null, SoundSpawnBehaviourIncreasePitch.NAME);

    /// <summary>
    /// A null target still plays: the facade then gets no transform to follow and the zero vector
    /// as location.
    /// </summary>
    public static AudioSource? PlaySfxFollowTarget(string audioGroup, Transform target) => SoundFacade._pInstance?.PlayOneShotSFX(audioGroup, target);

    public static AudioSource? PlayLoopingSfxFollowTarget(string audioGroup, Transform target, float delay) => SoundFacade._pInstance?.PlayLoopingSFX(audioGroup, target, delay);

    /// <summary>
    /// Matches the group name exactly, case included; one-shots of the same group keep sounding.
    /// </summary>
    public static void StopLoopingSfx(string audioGroup) => SoundFacade._pInstance?.StopAllLoopingAudioByGroupName(audioGroup);
}
