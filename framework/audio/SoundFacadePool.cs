using System.Text;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// A fixed set of sound-effect players made once. Free players sit on a stack of indices (the one
/// returned last is handed out next); players in use are kept in a compact list in the order they
/// were started. Nothing here allocates after construction.
/// </summary>
public sealed class SoundFacadePool
{
    private const string LOG_TAG = "[SoundFacadePool] ";

    private readonly SoundFacadePooledElement[] _poolElements;
    private readonly int[] _unusedElements;
    private readonly int[] _usedElements;
    private readonly int _poolSize;
    private readonly StringBuilder _dummySB = new();
    private readonly Action<SoundFacadePooledElement> _returnToPool;
    private int _unusedElementHead = -1;
    private int _usedElementHead = -1;

    /// <summary>Makes <paramref name="poolSize"/> players named <paramref name="name"/> + "SFXPool" + index, as children of <paramref name="parent"/>.</summary>
    public SoundFacadePool(string name, int poolSize, Transform parent)
    {
        if (poolSize < 0)
        {
            Log.Error(LOG_TAG + "'" + name + "': pool size " + poolSize + " taken as 0");
            poolSize = 0;
        }
        _pName = name;
        _poolSize = poolSize;
        _poolElements = new SoundFacadePooledElement[poolSize];
        _unusedElements = new int[poolSize];
        _usedElements = new int[poolSize];
        _returnToPool = ReturnToPool;
        for (int i = 0; i < poolSize; i++)
        {
            _dummySB.Clear().Append(name).Append("SFXPool").Append(i);
            var obj = new SceneObject(_dummySB.ToString(), parent);
            AudioSource source = obj.AddComponent<AudioSource>();
            _poolElements[i] = new SoundFacadePooledElement(source, i);
            _unusedElements[++_unusedElementHead] = i;
            _usedElements[i] = -1;
        }
    }

    public string _pName { get; }

    public int _pPoolSize => _poolSize;

    /// <summary>Players in use now.</summary>
    public int _pUsedCount => _usedElementHead + 1;

    public int _pFreeCount => _unusedElementHead + 1;

    /// <summary>The callback that hands a player back here, made once.</summary>
    public Action<SoundFacadePooledElement> _pReturnAction => _returnToPool;

    public SoundFacadePooledElement GetElement(int index) => _poolElements[index];

    /// <summary>The <paramref name="order"/>-th player in use, in start order.</summary>
    public SoundFacadePooledElement GetUsed(int order) => _poolElements[_usedElements[order]];

    /// <summary>
    /// A free player (now in use); when none is free, the in-use player of the lowest group priority
    /// strictly below <paramref name="priority"/> (the earliest started of equals), silenced; else none.
    /// </summary>
    public SoundFacadePooledElement? GetFreeElement(int priority)
    {
        if (_unusedElementHead >= 0)
        {
            int index = _unusedElements[_unusedElementHead];
            _unusedElements[_unusedElementHead--] = -1;
            _usedElements[++_usedElementHead] = index;
            return _poolElements[index];
        }
        SoundFacadePooledElement? victim = null;
        for (int i = 0; i <= _usedElementHead; i++)
        {
            SoundFacadePooledElement e = _poolElements[_usedElements[i]];
            if (e._pPriority >= priority) continue;
            if (victim == null || e._pPriority < victim._pPriority) victim = e;
        }
        victim?.Hijack();
        return victim;
    }

    /// <summary>The first player in use (start order) playing the group <paramref name="soundGroupID"/>.</summary>
    public SoundFacadePooledElement? FindUsedByGroup(string soundGroupID)
    {
        for (int i = 0; i <= _usedElementHead; i++)
        {
            SoundFacadePooledElement e = _poolElements[_usedElements[i]];
            if (e._pSoundEffectInfo != null && string.Equals(e._pSoundEffectInfo.soundGroupName, soundGroupID, StringComparison.Ordinal)) return e;
        }
        return null;
    }

    /// <summary>Takes a player back: out of the in-use list (the rest keep their order), onto the top of the free stack. One not in use is ignored.</summary>
    public void ReturnToPool(SoundFacadePooledElement element)
    {
        int at = -1;
        for (int i = 0; i <= _usedElementHead; i++)
        {
            if (_usedElements[i] == element._pIndex && _poolElements[element._pIndex] == element)
            {
                at = i;
                break;
            }
        }
        if (at < 0) return;
        for (int i = at; i < _usedElementHead; i++) _usedElements[i] = _usedElements[i + 1];
        _usedElements[_usedElementHead--] = -1;
        _unusedElements[++_unusedElementHead] = element._pIndex;
        element.Clear();
    }

    /// <summary>Runs each player in use, in start order; players that finish go back to the pool.</summary>
    public void UpdateElements(float now)
    {
        int i = 0;
        while (i <= _usedElementHead)
        {
            int index = _usedElements[i];
            _poolElements[index].UpdateElement(now);
            // A finished player left the list and the next one moved into this slot.
            if (i <= _usedElementHead && _usedElements[i] == index) i++;
        }
    }

    public void LateUpdateElements()
    {
        for (int i = 0; i <= _usedElementHead; i++) _poolElements[_usedElements[i]].LateUpdateElement();
    }

    /// <summary>The names of the free players (bottom of the stack first), then of those in use (start order).</summary>
    public string ReportPools()
    {
        StringBuilder sb = _dummySB.Clear();
        sb.Append("Unused Elements\n");
        for (int i = 0; i <= _unusedElementHead; i++) sb.Append(_poolElements[_unusedElements[i]]._pName).Append('\n');
        sb.Append("\n\nUsed Elements\n");
        for (int i = 0; i <= _usedElementHead; i++) sb.Append(_poolElements[_usedElements[i]]._pName).Append('\n');
        return sb.ToString();
    }
}
