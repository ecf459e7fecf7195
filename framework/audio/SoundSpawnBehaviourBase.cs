using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// How a new request for a sound group treats the same group already playing: always take a new
/// player (this base), or reuse the playing one and restart it, or nudge it louder or higher.
/// One instance per class, found by name in <see cref="_allBehaviours"/>.
/// </summary>
public class SoundSpawnBehaviourBase
{
    public enum CREATION_BEHAVIOUR
    {
        /// <summary>Always take a new player.</summary>
        CREATE_NEW = 0,

        /// <summary>Reuse a player already playing the same group, else take a new one.</summary>
        MODIFY_THEN_CREATE_IF_NONE_EXIST = 1,

        /// <summary>Only reuse; nothing plays when the group is not playing.</summary>
        ALWAYS_MODIFY = 2,
    }

    public const string NAME = "SoundSpawnBehaviourBase";

    /// <summary>Behaviour name → its one instance.</summary>
    public static readonly Dictionary<string, SoundSpawnBehaviourBase> _allBehaviours = new(StringComparer.Ordinal);

    static SoundSpawnBehaviourBase()
    {
        StaticServices.Register(_allBehaviours.Clear);
    }

    public virtual string _pBehaviourName => NAME;

    public virtual CREATION_BEHAVIOUR _pCreationBehaviour => CREATION_BEHAVIOUR.CREATE_NEW;

    /// <summary>A reused player starts its sound again from the top.</summary>
    public virtual bool _pRetrigger => true;

    /// <summary>Called when a player starts fresh.</summary>
    public virtual void OnSoundPlay(AudioSource source)
    {
    }

    /// <summary>Called when a request reuses a playing player without restarting it.</summary>
    public virtual void OnSoundContinue(AudioSource source)
    {
    }

    public static void Register() => Add(new SoundSpawnBehaviourBase());

    /// <summary>Stores the behaviour under its name; a second one of that name replaces the first.</summary>
    protected static void Add(SoundSpawnBehaviourBase behaviour) => _allBehaviours[behaviour._pBehaviourName] = behaviour;
}
