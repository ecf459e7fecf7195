/*
 * Starts, stops and looks up sound effects held in two pools, one for one-shots and one for loops.
 * The play overloads differ only in the looping flag, location and follow target they hand to
 * PlaySfx, which resolves the group, the pool and the spawn behaviour, obtains a pooled element
 * and loads the sound into it. The stop methods scan the looping pool's used elements, while the
 * lookups scan both pools. A pool that is null counts as having nothing in use, so calls made
 * without one give null or do nothing.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace PondraEngine;

public sealed partial class SoundFacade
{
    /// <summary>Plays a one-shot effect group, flat or at the origin; the audio source that will play it, or none.</summary>
    public AudioSource? PlayOneShotSFX(string soundGroupID, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null, string? tagName = null, string spawnBehaviour = SoundSpawnBehaviourBase.NAME)
        => PlaySfx(false, soundGroupID, delay, onCompletedAction, tagName, spawnBehaviour, Vector3.Zero, null);

    /// <summary>Plays a one-shot effect group at a world position.</summary>
    public AudioSource? PlayOneShotSFX(string soundGroupID, Vector3 location, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null, string? tagName = null, string spawnBehaviour = SoundSpawnBehaviourBase.NAME)
        => PlaySfx(false, soundGroupID, delay, onCompletedAction, tagName, spawnBehaviour, location, null);

    /// <summary>Plays a one-shot effect group that follows <paramref name="followTarget"/> while it sounds.</summary>
    public AudioSource? PlayOneShotSFX(string soundGroupID, Transform? followTarget, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null, string? tagName = null, string spawnBehaviour = SoundSpawnBehaviourBase.NAME)
        => PlaySfx(false, soundGroupID, delay, onCompletedAction, tagName, spawnBehaviour, Vector3.Zero, followTarget);

    /// <summary>Plays a looping effect group until it is stopped.</summary>
    public AudioSource? PlayLoopingSFX(string soundGroupID, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null, string? tagName = null, string spawnBehaviour = SoundSpawnBehaviourBase.NAME)
        => PlaySfx(true, soundGroupID, delay, onCompletedAction, tagName, spawnBehaviour, Vector3.Zero, null);

    public AudioSource? PlayLoopingSFX(string soundGroupID, Vector3 location, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null, string? tagName = null, string spawnBehaviour = SoundSpawnBehaviourBase.NAME)
        => PlaySfx(true, soundGroupID, delay, onCompletedAction, tagName, spawnBehaviour, location, null);

    /// <summary>
    /// A null target passes on the same arguments as the overload with neither location nor target,
    /// so the loop plays without following anything.
    /// </summary>
    public AudioSource? PlayLoopingSFX(string soundGroupID, Transform? followTarget, float delay = 0f, Action<SoundFacadeSoundEffectInfo>? onCompletedAction = null, string? tagName = null, string spawnBehaviour = SoundSpawnBehaviourBase.NAME)
        => PlaySfx(true, soundGroupID, delay, onCompletedAction, tagName, spawnBehaviour, Vector3.Zero, followTarget);

    /// <summary>Stops every looping sound; each player goes back to the pool at its next update.</summary>
    public void StopAllLoopingAudio()
    {
        SoundFacadePool? pool = _loopingPool;
        if (pool == null) return;
        // Walking forward by index relies on Stop leaving the used list as it is until the
        // player's later update; an element removed during the loop would shift the rest and one
        // would be skipped.
        for (int i = 0; i < pool._pUsedCount; i++) pool.GetUsed(i).Stop();
    }

    public void StopAllLoopingAudioByGroupName(string soundGroupID)
    {
        SoundFacadePool? pool = _loopingPool;
        if (pool == null) return;
        for (int i = 0; i < pool._pUsedCount; i++)
        {
            SoundFacadePooledElement e = pool.GetUsed(i);
            // An element with no effect info loaded is passed over; group names are compared by
            // exact characters.
            if (e._pSoundEffectInfo != null && string.Equals(e._pSoundEffectInfo.soundGroupName, soundGroupID, StringComparison.Ordinal)) e.Stop();
        }
    }

    /// <summary>
    /// Goes by the clip currently set on each player's source, not by the group, so loops of
    /// different groups that share a clip name stop together.
    /// </summary>
    public void StopAllLoopingAudioByClipName(string clipName)
    {
        SoundFacadePool? pool = _loopingPool;
        if (pool == null) return;
        for (int i = 0; i < pool._pUsedCount; i++)
        {
            SoundFacadePooledElement e = pool.GetUsed(i);
            if (ClipIs(e, clipName)) e.Stop();
        }
    }

    public void StopAllLoopingAudioByTag(string tagName)
    {
        SoundFacadePool? pool = _loopingPool;
        // The null check matters because two null strings compare equal: without it a null tag
        // would stop every untagged loop.
        if (pool == null || tagName == null) return;
        for (int i = 0; i < pool._pUsedCount; i++)
        {
            SoundFacadePooledElement e = pool.GetUsed(i);
            if (string.Equals(e._pTag, tagName, StringComparison.Ordinal)) e.Stop();
        }
    }

    public void StopAllLoopingAudioByTrackedTransform(Transform followTarget)
    {
        SoundFacadePool? pool = _loopingPool;
        // As with tags, a null target would otherwise match the loops that follow nothing.
        if (pool == null || followTarget == null) return;
        for (int i = 0; i < pool._pUsedCount; i++)
        {
            SoundFacadePooledElement e = pool.GetUsed(i);
            if (e._pTrackableTransform == followTarget) e.Stop();
        }
    }

    /// <summary>
    /// Stops that source if it still exists. A player that had started completes at its next update;
    /// one still waiting out its delay starts when due.
    /// </summary>
    public void StopLoopingAudioByAudioSource(AudioSource? source)
    {
        if (!Component.Exists(source)) return;
        // Through its player, so a loop still waiting out its delay does not start later.
        SoundFacadePool? pool = _loopingPool;
        if (pool != null)
        {
            for (int i = 0; i < pool._pUsedCount; i++)
            {
                SoundFacadePooledElement e = pool.GetUsed(i);
                // Compares identity, since the caller means this very source and not one with
                // equal settings.
                if (ReferenceEquals(e._pAudioSource, source))
                {
                    e.Stop();
                    return;
                }
            }
        }
        // Reached when no loop in use owns the source, for example when it belongs to a one-shot
        // or there is no looping pool; the source is then stopped directly. It cannot be null
        // here, as the existence check above has returned already.
        source!.Stop();
    }

    /// <summary>The first player in use with that tag (one-shots first), or none.</summary>
    public AudioSource? GetPlayingAudioSourceByTag(string tagName) => FindFirst(tagName, byTag: true);

    /// <summary>The first player in use playing a clip of that name (one-shots first), or none.</summary>
    public AudioSource? GetPlayingAudioSourceByClipName(string clipName) => FindFirst(clipName, byTag: false);

    /// <summary>Clears <paramref name="targetArray"/> and fills it with every player in use with that tag, one-shots first.</summary>
    public void GetAllPlayingAudioSourcesByTag(string tagName, List<AudioSource> targetArray) => FindAll(tagName, targetArray, byTag: true);

    /// <summary>
    /// Replaces the list's contents with the matches from the one-shot pool, then those from the
    /// looping pool; the clip name must match exactly.
    /// </summary>
    public void GetAllPlayingAudioSourcesByClipName(string clipName, List<AudioSource> targetArray) => FindAll(clipName, targetArray, byTag: false);

    /// <summary>
    /// Shared path of the play overloads. Returns the source of the element that took the sound, or
    /// null when the group is unknown, the pool is missing or no element could be had.
    /// </summary>
    private AudioSource? PlaySfx(bool looping, string soundGroupID, float delay, Action<SoundFacadeSoundEffectInfo>? onCompletedAction, string? tagName, string spawnBehaviour, Vector3 location, Transform? followTarget)
    {
        SoundFacadeSoundEffectInfo? info = GetSoundEffectGroup(soundGroupID);
        if (info == null)
        {
            Log.Error(LOG_TAG + "No SFX with Group ID Key: " + soundGroupID);
            return null;
        }
        SoundFacadePool? pool = looping ? _loopingPool : _oneShotPool;
        if (pool == null) return null;
        if (spawnBehaviour == null || !SoundSpawnBehaviourBase._allBehaviours.TryGetValue(spawnBehaviour, out SoundSpawnBehaviourBase? behaviour))
        {
            // The game only names registered behaviours; an unknown one still plays, the plain way.
            Log.Error(LOG_TAG + "No spawn behaviour named '" + spawnBehaviour + "'; '" + soundGroupID + "' plays with " + SoundSpawnBehaviourBase.NAME);
            // The plain behaviour may itself be unregistered, so registration is run on demand;
            // the indexer after it throws if the name is still absent.
            if (!SoundSpawnBehaviourBase._allBehaviours.TryGetValue(SoundSpawnBehaviourBase.NAME, out behaviour))
            {
                SoundSpawnBehaviourRegistrar.Register();
                behaviour = SoundSpawnBehaviourBase._allBehaviours[SoundSpawnBehaviourBase.NAME];
            }
        }

        SoundFacadePooledElement? element;
        bool modified = false;
        // Chooses between taking over an element already used by this group and claiming a free
        // one. With the group already playing, both modify cases reuse its element and set
        // modified; with nothing playing, the first claims a free element, the second leaves
        // element null, and the default asks for a free one either way.
        switch (behaviour._pCreationBehaviour)
        {
            case SoundSpawnBehaviourBase.CREATION_BEHAVIOUR.MODIFY_THEN_CREATE_IF_NONE_EXIST:
                element = pool.FindUsedByGroup(soundGroupID);
                modified = element != null;
                // The pool is asked for a free element only when none was found, so a takeover
                // uses up no second player.
                element ??= pool.GetFreeElement(info.poolPriority);
                break;
            case SoundSpawnBehaviourBase.CREATION_BEHAVIOUR.ALWAYS_MODIFY:
                element = pool.FindUsedByGroup(soundGroupID);
                modified = element != null;
                break;
            default:
                element = pool.GetFreeElement(info.poolPriority);
                break;
        }
        if (element == null)
        {
            // A dropped one-shot passes silently, while a loop that could not start is logged.
            // Element is also null here when ALWAYS_MODIFY found nothing to modify.
            if (looping) Log.Error(LOG_TAG + "No free elements!");
            return null;
        }
        // The element receives the pool's return action along with the sound, which gives it the
        // means to hand itself back. The modified flag tells it whether it was taken over while in
        // use or freshly claimed.
        element.LoadAudio(info, delay, pool._pReturnAction, onCompletedAction, tagName, behaviour, location, followTarget, modified, looping, _pRealTime);
        // This source belongs to a pooled element that can later carry another sound, so a caller
        // should not treat it as its own for good.
        return element._pAudioSource;
    }

    private AudioSource? FindFirst(string name, bool byTag)
    {
        AudioSource? found = FindFirst(_oneShotPool, name, byTag);
        // The looping pool is searched only when the one-shot pool has no match.
        return found ?? FindFirst(_loopingPool, name, byTag);
    }

    private static AudioSource? FindFirst(SoundFacadePool? pool, string name, bool byTag)
    {
        // A null name finds nothing; compared as a tag, it would match the first untagged player.
        if (pool == null || name == null) return null;
        for (int i = 0; i < pool._pUsedCount; i++)
        {
            SoundFacadePooledElement e = pool.GetUsed(i);
            if (byTag ? string.Equals(e._pTag, name, StringComparison.Ordinal) : ClipIs(e, name)) return e._pAudioSource;
        }
        return null;
    }

    private void FindAll(string name, List<AudioSource> targetArray, bool byTag)
    {
        if (targetArray == null)
        {
            Log.Error(LOG_TAG + "No list given to fill");
            return;
        }
        // Cleared before the name is checked, so a null name leaves an empty list and not the
        // results of an earlier call.
        targetArray.Clear();
        if (name == null) return;
        FindAll(_oneShotPool, name, targetArray, byTag);
        FindAll(_loopingPool, name, targetArray, byTag);
    }

    /// <summary>
    /// Appends without clearing, which lets the caller gather both pools into one list. It relies
    /// on the caller having ruled out a null name, which would match untagged players.
    /// </summary>
    private static void FindAll(SoundFacadePool? pool, string name, List<AudioSource> targetArray, bool byTag)
    {
        if (pool == null) return;
        for (int i = 0; i < pool._pUsedCount; i++)
        {
            SoundFacadePooledElement e = pool.GetUsed(i);
            if (byTag ? string.Equals(e._pTag, name, StringComparison.Ordinal) : ClipIs(e, name)) targetArray.Add(e._pAudioSource);
        }
    }

    /// <summary>
    /// Exact, case-sensitive test of the clip's name; a source with no clip set never matches, even
    /// for a null name.
    /// </summary>
    private static bool ClipIs(SoundFacadePooledElement e, string clipName)
    {
        AudioClip? clip = e._pAudioSource._pClip;
        return clip != null && string.Equals(clip._pName, clipName, StringComparison.Ordinal);
    }
}
