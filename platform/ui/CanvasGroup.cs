namespace Tilezoo.Platform;

/// <summary>
/// Fades, locks or lets the pointer through a whole branch of the UI. Groups multiply down the tree
/// (alpha) or combine with "and" (interactable, blocks raycasts) until a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    // Configuration as much as the flags below: a clone of a faded template starts faded.
    [Configured] private float _alpha = 1f;

    /// <summary>Buttons under the group react to the pointer.</summary>
    public bool _interactable = true;

    /// <summary>Elements under the group can be hit by the pointer; false lets it through to what lies below.</summary>
    public bool _blocksRaycasts = true;

    /// <summary>Groups above this one do not count.</summary>
    public bool _ignoreParentGroups;

    /// <summary>Opacity in [0, 1]; values outside are clamped and a value that is not a number is ignored.</summary>
    public float _pAlpha
    {
        get => _alpha;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error("[CanvasGroup] Ignored an alpha that is not a number on '" + _pName + "'");
                return;
            }
            _alpha = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>What the enabled groups on an object and above it add up to.</summary>
    public static void GetEffective(Transform transform, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (Transform? t = transform; t != null; t = t._pParent)
        {
            var comps = t._pSceneObject._pComponentList;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g._pEnabled || g._pIsDestroyed) continue;
                alpha *= g._alpha;
                interactable &= g._interactable;
                blocksRaycasts &= g._blocksRaycasts;
                stop |= g._ignoreParentGroups;
            }
            if (stop) break;
        }
    }
}
