/*
 * Shared base for the physics tests, with builders that put a named box or ball into the scene,
 * and a component that records trigger callbacks as text in arrival order. Because frame time
 * equals the fixed step, a test's Host.Step(n) can be read as n physics steps.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.PhysicsTests;

/// <summary>Engine tests with one physics step per frame and small scene builders.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected PhysicsTest()
    {
        Host._pFrameTime = Engine.FIXED_DELTA_TIME;
    }

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = Layers.DEFAULT)
    {
        var obj = new SceneObject(name) { _pLayer = layer };
        obj._pTransform._pPosition = position;
        // Position and layer are set before the collider is added, so it starts out in the right
        // place.
        return obj.AddComponent<BoxCollider>(b =>
        {
            b._pSize = size;
            b._pIsTrigger = trigger;
        });
    }

    protected static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false)
    {
        var obj = new SceneObject(name);
        obj._pTransform._pPosition = position;
        obj.AddComponent<SphereCollider>(s => s._pRadius = radius);
        // The collider goes on before the body, so the body finds a shape already there.
        return obj.AddComponent<Rigidbody>(r => r._pIsKinematic = kinematic);
    }
}

/// <summary>Writes every trigger hook it hears as "owner:kind:other".</summary>
public sealed class TriggerLog : Component
{
    public List<string> _lines = new();

    protected internal override void OnTriggerEnter(Collider other) => _lines.Add(_pName + ":enter:" + other._pName);

    protected internal override void OnTriggerStay(Collider other) => _lines.Add(_pName + ":stay:" + other._pName);

    protected internal override void OnTriggerExit(Collider other) => _lines.Add(_pName + ":exit:" + other._pName);
}
