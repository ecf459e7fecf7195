using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The HUD's touch area: a drag anywhere on it steers the keeper.</summary>
public sealed class ScreenLayerPlayerControl : ScreenBase<ScreenLayerPlayerControl>
{
    public Vector2 _pPointerVector => throw new NotImplementedException();

    public void OnPointerDown(PointerEventData eventData) => throw new NotImplementedException();
    public void OnPointerDrag(PointerEventData eventData) => throw new NotImplementedException();
    public void OnPointerUp(PointerEventData eventData) => throw new NotImplementedException();
}
