namespace PondraEngine;

/// <summary>One reference with first-come set and owner-only unset.</summary>
public struct Singleton<T> where T : class
{
    private T? _instance;

    /// <summary>Assigning a value sets it (first come only); assigning none unsets the current one.</summary>
    public T? _pInstance
    {
        readonly get => LiveObject.IsEmpty(_instance) ? null : _instance;
        set
        {
            if (value != null) Set(value);
            else Unset(_instance);
        }
    }

    public readonly bool _pExists => !LiveObject.IsEmpty(_instance);

    /// <summary>Stores <paramref name="inst"/> when it is given and nothing is stored yet.</summary>
    public bool Set(T? inst) => Set(ref _instance, inst);

    /// <summary>Clears the reference when <paramref name="inst"/> is the one stored.</summary>
    public bool Unset(T? inst) => Unset(ref _instance, inst);

    public static bool Set(ref T? instanceRef, T? inst)
    {
        if (LiveObject.IsEmpty(inst) || !LiveObject.IsEmpty(instanceRef)) return false;
        instanceRef = inst;
        return true;
    }

    public static bool Unset(ref T? instanceRef, T? inst)
    {
        if (LiveObject.IsEmpty(inst) || !ReferenceEquals(instanceRef, inst)) return false;
        instanceRef = null;
        return true;
    }
}
