namespace Quillon.Game;

/// <summary>
/// The gameplay driver as the panels see it: the selection panel tints the video while its first
/// choice is selected, and the gallery writes its like count only while a game runs. The panels
/// look for a component of the scene implementing this interface.
/// </summary>
public interface IChoicePanelHost
{
    /// <summary>Fades the video tint in (true) or out (false).</summary>
    void SetVideoTint(bool enabled);
}
