namespace Holdout.Engine;

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Down and up on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
