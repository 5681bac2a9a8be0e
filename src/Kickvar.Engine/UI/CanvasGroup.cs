namespace Kickvar.Engine.UI;

/// <summary>Fades a subtree and switches its interaction and pointer blocking as a whole.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>Off: selectables inside look disabled and ignore taps (the pointer is still caught).</summary>
    public bool interactable { get; set; } = true;
    /// <summary>Off: pointer events pass through the subtree.</summary>
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Ignore groups further up.</summary>
    public bool ignoreParentGroups { get; set; }
}
