using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>Each further request while the group plays raises the playing sound's pitch a little instead.</summary>
public class SoundSpawnBehaviourIncreasePitch : SoundSpawnBehaviourBase
{
    public new const string NAME = "SoundSpawnBehaviourIncreasePitch";
    public const float STEP = 0.1f;

    public override string _pBehaviourName => NAME;

    public override CREATION_BEHAVIOUR _pCreationBehaviour => CREATION_BEHAVIOUR.MODIFY_THEN_CREATE_IF_NONE_EXIST;

    public override bool _pRetrigger => false;

    public override void OnSoundContinue(AudioSource source) => source._pPitch += STEP;

    public new static void Register() => Add(new SoundSpawnBehaviourIncreasePitch());
}
