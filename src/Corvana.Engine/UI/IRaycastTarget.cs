namespace Corvana.Engine.UI;

/// <summary>A component whose node's rect catches the pointer (and so hides what is under it).</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}

/// <summary>Receives pointer presses and clicks; the nearest one at or above the hit node gets them.</summary>
public interface IPointerHandler
{
    bool IsInteractable();

    void OnPointerDown();

    /// <summary><paramref name="inside"/> tells whether the pointer came up over the same handler.</summary>
    void OnPointerUp(bool inside);
}
