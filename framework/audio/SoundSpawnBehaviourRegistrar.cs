namespace PondraEngine;

/// <summary>Registers the four spawn behaviours the game names.</summary>
public static class SoundSpawnBehaviourRegistrar
{
    public static void Register()
    {
        SoundSpawnBehaviourBase.Register();
        SoundSpawnBehaviourRetrigger.Register();
        SoundSpawnBehaviourIncreaseExistingVolume.Register();
        SoundSpawnBehaviourIncreasePitch.Register();
    }
}
