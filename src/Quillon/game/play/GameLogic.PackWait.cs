using System.Collections;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>
/// The pack wait: a node whose video is not installed yet shows the download screen, refreshed while the
/// pack downloads, until the player continues or retries.
/// </summary>
public sealed partial class GameLogic
{
    /// <summary>Seconds between two refreshes of the download screen.</summary>
    public const float STREAMING_INSTALL_REFRESH = 0.5f;

    private bool _WaitForStreamingInstall;
    private Routine? _StreamingInstallRoutine;
    private StoryNode? _StreamingInstallNode;

    /// <summary>The node whose video pack is awaited.</summary>
    public StoryNode? StreamingInstallNode => _StreamingInstallNode;

    public bool WaitingForStreamingInstall => _StreamingInstallRoutine is { IsDone: false };

    /// <summary>
    /// Starts waiting for the pack of a node whose video is not installed: at once while the story plays
    /// on its own, or once the paused video ends. False when the video can be played now.
    /// </summary>
    private bool AwaitVideoPack(StoryNode node)
    {
        var packs = StreamingInstallManager.Instance;
        if (packs == null || packs.IsFileAvailable(VideoName(node.VideoFile)))
        {
            return false;
        }
        _StreamingInstallNode = node;
        if (_Autoplay)
        {
            this.RestartRoutine(ref _StreamingInstallRoutine, WaitForStreamingInstall());
        }
        else
        {
            _WaitForStreamingInstall = true;
        }
        return true;
    }

    /// <summary>Starts a wait put off while the video was paused; false when none was.</summary>
    private bool ResumePackWait()
    {
        if (!_WaitForStreamingInstall)
        {
            return false;
        }
        _WaitForStreamingInstall = false;
        this.RestartRoutine(ref _StreamingInstallRoutine, WaitForStreamingInstall());
        return true;
    }

    private IEnumerator WaitForStreamingInstall()
    {
        if (_StreamingInstallNode == null)
        {
            Log.Error("Streaming install node is null");
            yield break;
        }
        Video!.Pause();
        var name = VideoName(_StreamingInstallNode.VideoFile);
        while (true)
        {
            if (StreamingInstallPanel != null)
            {
                StreamingInstallPanel.GameObject.SetActive(true);
                StreamingInstallPanel.Refresh(name);
            }
            yield return Wait.Seconds(STREAMING_INSTALL_REFRESH);
        }
    }

    /// <summary>
    /// The download screen's Continue: opens the awaited video, which cuts in when ready. A second
    /// press before that video's first frame finds nothing left to open and does nothing.
    /// </summary>
    public void StreamingInstallContinue()
    {
        _Autoplay = true;
        if (_StreamingInstallNode != null && StartVideoPlayback(_StreamingInstallNode))
        {
            _StreamingInstallNode = null;
        }
    }

    /// <summary>The download screen's Retry: restarts every pack and the waiting.</summary>
    public void StreamingInstallRetry()
    {
        StreamingInstallManager.Instance?.Reinitialize();
        this.RestartRoutine(ref _StreamingInstallRoutine, WaitForStreamingInstall());
    }

    private void HideStreamingInstall()
    {
        StreamingInstallPanel?.GameObject.SetActive(false);
        this.SafeStopRoutine(ref _StreamingInstallRoutine);
    }
}
