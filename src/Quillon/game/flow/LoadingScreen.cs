using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.Game;

/// <summary>The progress bar of the loading scene.</summary>
public sealed class LoadingScreen : Component
{
    /// <summary>A filled image whose fill amount (0..1) shows the progress.</summary>
    public UIImage? LoadingBar;

    public void UpdateProgress(float progress)
    {
        if (LoadingBar != null)
        {
            LoadingBar.FillAmount = Math.Clamp(progress, 0f, 1f);
        }
    }
}
