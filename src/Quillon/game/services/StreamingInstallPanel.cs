using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The download screen shown while the game waits for a video's pack: a heading, the progress or error
/// text, a progress bar, Continue once the pack is there and Retry after a failure.
/// </summary>
public sealed class StreamingInstallPanel : Component
{
    public LocalizedText? HeadingText;
    public LocalizedText? DetailsText;

    /// <summary>Filled from 0 to 1 with the download progress.</summary>
    public UIImage? ProgressImage;

    public ButtonControl? ContinueButton;
    public ButtonControl? RetryButton;

    public string LocIdInstalling = "";
    public string LocIdInstalled = "";
    public string LocIdError = "";

    /// <summary>Resets the screen and hands the buttons their actions (once, when the game scene starts).</summary>
    public void Initialize(Action continueCallback, Action retryCallback)
    {
        ArgumentNullException.ThrowIfNull(continueCallback);
        ArgumentNullException.ThrowIfNull(retryCallback);
        SetHeading(LocIdInstalling);
        SetDetails("");
        if (ContinueButton != null)
        {
            ContinueButton.Interactable = false;
            ContinueButton.onClick.RemoveAllListeners();
            ContinueButton.onClick.AddListener(continueCallback);
        }
        if (RetryButton != null)
        {
            RetryButton.GameObject.SetActive(false);
            RetryButton.onClick.RemoveAllListeners();
            RetryButton.onClick.AddListener(retryCallback);
        }
    }

    /// <summary>Shows the state of the pack that holds the video.</summary>
    public void Refresh(string filename)
    {
        var progress = StreamingInstallManager.Instance?.GetFileProgress(filename);
        if (progress == null)
        {
            return;
        }
        if (progress.Available)
        {
            if (ProgressImage != null)
            {
                ProgressImage.FillAmount = 1;
            }
            SetHeading(LocIdInstalled);
            SetDetails(progress.ProgressText);
            if (ContinueButton != null)
            {
                ContinueButton.Interactable = true;
                ContinueButton.Select();
            }
        }
        else if (string.IsNullOrEmpty(progress.Error))
        {
            if (ProgressImage != null)
            {
                ProgressImage.FillAmount = progress.Progress;
            }
            SetHeading(LocIdInstalling);
            SetDetails(progress.ProgressText);
        }
        else
        {
            SetHeading(LocIdError);
            SetDetails(progress.Error);
            if (RetryButton != null)
            {
                var appears = !RetryButton.GameObject.ActiveSelf;
                RetryButton.GameObject.SetActive(true);
                // Retry is the one thing to do now: a controller or the keyboard acts on it at once.
                if (appears || EventSystem.For(Engine)?.CurrentSelectedGameObject == null)
                {
                    RetryButton.Select();
                }
            }
        }
    }

    /// <summary>
    /// Tints the button's face so its states show on the dark screen: <paramref name="face"/> normally,
    /// <paramref name="selected"/> while selected.
    /// </summary>
    public static void ShowSelection(ButtonControl? button, Color face, Color selected)
    {
        if (button?.TargetGraphic == null)
        {
            return;
        }
        button.TargetGraphic.Color = Color.White;
        button.Transition = Transition.ColorTint;
        button.Colors = new ColorBlock(face, Lighter(face), new Color(selected.R * 0.8f, selected.G * 0.8f, selected.B * 0.8f, selected.A), selected, face.WithAlpha(face.A * 0.5f), 1f, 0.1f);
    }

    private static Color Lighter(Color c) => new(Math.Min(1f, c.R + 0.18f), Math.Min(1f, c.G + 0.18f), Math.Min(1f, c.B + 0.18f), c.A);

    private void SetHeading(string localizationId)
    {
        if (HeadingText != null && HeadingText.LocalizationId != localizationId)
        {
            HeadingText.LocalizationId = localizationId;
        }
    }

    private void SetDetails(string text)
    {
        if (DetailsText == null)
        {
            return;
        }
        if (DetailsText.LocalizationId.Length > 0)
        {
            DetailsText.LocalizationId = "";
        }
        DetailsText.Text = text;
    }
}
