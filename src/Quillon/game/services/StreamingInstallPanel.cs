using Quillon.Localization;
using Quillon.Platform;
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
            RetryButton?.GameObject.SetActive(true);
        }
    }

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
