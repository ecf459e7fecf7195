namespace PondraEngine;

/// <summary>Reuses the group's playing player and starts its sound again, so it never stacks.</summary>
public class SoundSpawnBehaviourRetrigger : SoundSpawnBehaviourBase
{
    public new const string NAME = "SoundSpawnBehaviourRetrigger";

    public override string _pBehaviourName => NAME;

    public override CREATION_BEHAVIOUR _pCreationBehaviour => CREATION_BEHAVIOUR.MODIFY_THEN_CREATE_IF_NONE_EXIST;

    public new static void Register() => Add(new SoundSpawnBehaviourRetrigger());
}
