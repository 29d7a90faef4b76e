using System.Collections;
using System.Globalization;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Skein;
using Quillon.UI;
using Quillon.Video;
namespace Quillon.Game;

/// <summary>
/// Node playback: each story node's video is queued on the idle player while the previous one still
/// plays, the choice window is fixed against the video's length at its first frame, and the pressed
/// choice (or the default at the window's end) moves the story on.
/// </summary>
public sealed partial class GameLogic
{
    public const string PARAM_UI = "UI";

    /// <summary>Seconds before the window start at which the buttons appear (and a skip seeks to).</summary>
    public const double CHOICE_LEAD_TIME = 1.0;

    /// <summary>A skip closer than this to the window start does nothing.</summary>
    public const double SKIP_SEEK_MARGIN = 2.0;

    /// <summary>The time that fires every remaining event of a node at once.</summary>
    public const double SKIP_EVENT_TIME = 99999.0;

    // What the player and the clock have done with the current video's choice window, cleared at its first frame.
    private VideoTurn _Turn;
    private bool _CanShowChoices;
    // A timed panel whose buttons are still to come (also while the panel fades in).
    private bool _ChoicesPending;
    private double _ChoiceStartTime;
    private double _ChoiceEndTime;
    private double _ChoiceDuration;
    private bool _CanFireEvents;
    private bool _VideoCanSkip;
    private bool _PlayerCanSkip;
    private double _UiEventTimer;
    private bool _Autoplay = true;
    private bool _PauseChoices;
    private bool _ButtonsActive;
    private readonly List<ChoiceData> _Choices = new();
    private Routine? _TimerRoutine;
    private ChoicePanel? _ActivePanel;
    private ChoicePanel? _NextPanel;
    private StoryParams? _NextPanelParams;
    private Routine? _WaitForVideoRoutine;
    private StoryNode? _AwaitedVideoNode;
    private StoryNode? _MissingVideoNode;

    /// <summary>The panel on screen.</summary>
    public ChoicePanel? ActivePanel => _ActivePanel;

    /// <summary>The panel chosen for the queued video.</summary>
    public ChoicePanel? NextPanel => _NextPanel;

    /// <summary>The current node's choices as the panels see them.</summary>
    public IReadOnlyList<ChoiceData> Choices => _Choices;

    public double ChoiceStartTime => _ChoiceStartTime;

    public double ChoiceEndTime => _ChoiceEndTime;

    public bool ButtonsActive => _ButtonsActive;

    public bool ChoiceExecuted => _Turn.ChoiceExecuted;

    public bool PauseWaiting => _Turn.PauseWaiting;

    public bool Autoplay => _Autoplay;

    /// <summary>The player may skip the current node (also set by the "skipcredits" event).</summary>
    public bool PlayerCanSkip
    {
        get => _PlayerCanSkip;
        set => _PlayerCanSkip = value;
    }

    public bool VideoCanSkip => _VideoCanSkip;

    public bool CanFireEvents => _CanFireEvents;

    /// <summary>The bare video name of a node's file: no folder, no extension.</summary>
    public static string VideoName(string videoFile) => Path.GetFileNameWithoutExtension(videoFile ?? "");

    private void StoryNodeChanged(StoryNode? node)
    {
        if (node == null)
        {
            return;
        }
        Log.Info("StoryNodeChanged " + node.Id + " -- " + node.Title);
        _PlayerCanSkip = _SkipUnlocked && node.Visited;
        if (!AwaitVideoPack(node))
        {
            StartVideoPlayback(node);
        }
    }

    private bool StartVideoPlayback(StoryNode node)
    {
        var video = Video!;
        var name = VideoName(node.VideoFile);
        var loop = node.VideoLoop;
        _VideoTint = node.Parameters.GetBoolParam(PARAM_VIDEO_TINT, false);
        var reuse = loop && video.Filename == name;
        if (!reuse && !video.Open(name, _Autoplay, loop))
        {
            Log.Error("Failed to open video: " + name);
            VideoMissing(node);
            return false;
        }
        _AwaitedVideoNode = reuse ? null : node;
        _Autoplay = false;
        CacheChoiceData(node);
        _NextPanel = FindPanel(node.Parameters.GetStringParam(PARAM_UI, null));
        _NextPanelParams = node.Parameters;
        _CanShowChoices = false;
        _CanFireEvents = false;
        if (reuse)
        {
            VideoFirstFrame(video);
        }
        return true;
    }

    private ChoicePanel? FindPanel(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return DefaultPanel;
        }
        foreach (var panel in OtherPanels)
        {
            if (panel != null && panel.Name == name)
            {
                return panel;
            }
        }
        Log.Error("Panel not found '" + name + "', using default panel");
        return DefaultPanel;
    }

    private void CacheChoiceData(StoryNode node)
    {
        _Choices.Clear();
        var choices = _Story!.CurrentChoices;
        for (var i = 0; i < choices.Count; i++)
        {
            var c = choices[i];
            _Choices.Add(new ChoiceData
            {
                index = i,
                enabled = c.Enabled,
                englishText = c.Text.Trim(),
                localizationId = c.LocalizationId != -1 ? "choice" + c.LocalizationId.ToString(CultureInfo.InvariantCulture) : null,
            });
        }
        if (_Choices.Count == 0)
        {
            _ChoiceStartTime = double.MaxValue;
            _ChoiceEndTime = double.MaxValue;
            _ChoiceDuration = 0;
        }
        else
        {
            _ChoiceStartTime = node.ChoiceStartTime;
            _ChoiceDuration = node.ChoiceDuration;
            _ChoiceEndTime = _ChoiceStartTime + _ChoiceDuration;
        }
    }

    /// <summary>
    /// A node's video cannot be played: with the debug menu on, the debug panel shows the node's
    /// texts and choices in its place; otherwise the game moves on as if the video had ended, when
    /// the video before it would have given way.
    /// </summary>
    private void VideoMissing(StoryNode node)
    {
        _AwaitedVideoNode = null;
        CacheChoiceData(node);
        _NextPanelParams = node.Parameters;
        _MissingVideoNode = node;
    }

    /// <summary>Watches the awaited video for a failure and passes a missing one once the screen is free for it.</summary>
    private void UpdateMissingVideo()
    {
        var video = Video!;
        if (_AwaitedVideoNode != null && video.HasFailed)
        {
            Log.Error("Video '" + VideoName(_AwaitedVideoNode.VideoFile) + "' of node '" + _AwaitedVideoNode.Id + "' cannot be played");
            video.InactivePlayer?.Stop();
            VideoMissing(_AwaitedVideoNode);
        }
        if (_MissingVideoNode != null && (_Autoplay || !video.IsPlaying))
        {
            PassMissingVideo();
        }
    }

    private void PassMissingVideo()
    {
        var node = _MissingVideoNode!;
        _MissingVideoNode = null;
        if (node.Id != _Story!.DebugGetCurrentNode()?.Id)
        {
            return;
        }
        if (HUD.DebugMode && DebugPanel != null)
        {
            _Turn = default;
            _Autoplay = true;
            ShowDebugPanel();
            return;
        }
        Log.Info("Passing node '" + node.Id + "' without its video");
        // The screen is free: the next video cuts in as soon as it is ready.
        _Autoplay = true;
        _Story.ResetEventTimer();
        _Story.UpdateEventTimer(SKIP_EVENT_TIME, true);
        var choice = _Story.DefaultChoice;
        if (choice == null)
        {
            EndChapterAtDeadEnd();
            return;
        }
        _Story.MakeChoice(choice);
    }

    private void VideoFirstFrame(VideoSourceComponent source)
    {
        _AwaitedVideoNode = null;
        var video = Video!;
        if (Time.TimeScale == 0f)
        {
            video.Pause();
            _VideoWasPlaying = true;
        }
        _Turn = default;

        var duration = source.Duration;
        if (_Choices.Count == 0)
        {
            _ChoiceStartTime = double.MaxValue;
            _ChoiceEndTime = double.MaxValue;
        }
        else
        {
            if (_ChoiceStartTime == 0)
            {
                _ChoiceStartTime = duration - _ChoiceDuration - 1;
                _ChoiceEndTime = duration - 1;
            }
            var limit = duration - 1;
            if (_ChoiceStartTime > limit)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Choice start time outside video duration: {0} - {1}", source.Filename, _ChoiceStartTime));
                _ChoiceStartTime = limit;
            }
            if (_ChoiceEndTime > limit)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Choice end time outside video duration: {0} - {1}", source.Filename, _ChoiceEndTime));
                _ChoiceEndTime = limit;
            }
        }

        if (VideoRenderer != null)
        {
            VideoRenderer.Color = Color.White;
        }
        if (source.Filename == MENU_VIDEO)
        {
            this.RestartRoutine(ref _TintRoutine, TintRoutine());
        }
        else
        {
            DisableVideoTint();
        }
        LoadSubtitles();
        _CanFireEvents = true;
        _VideoCanSkip = true;
        _Story!.ResetEventTimer();
        _UiEventTimer = 0;
        SwitchActivePanel();
        ClearNodeOverlays();
        HideStreamingInstall();
    }

    private void SwitchActivePanel()
    {
        if (_ActivePanel != null)
        {
            _ActivePanel.Hide();
            _ActivePanel = null;
        }
        if (_NextPanel == null)
        {
            Log.Error("Next panel was null, using default panel");
            _NextPanel = DefaultPanel;
        }
        _ActivePanel = _NextPanel;
        _ChoicesPending = _ActivePanel != null && !_ActivePanel.RequiresInput && _Choices.Count > 0;
        if (_ActivePanel != null)
        {
            _ActivePanel.Configure(_Story!, _Choices, _NextPanelParams ?? new StoryParams());
            var node = _Story!.DebugGetCurrentNode();
            var panel = _ActivePanel;
            panel.Show(() =>
            {
                if (!ReferenceEquals(node, _Story.DebugGetCurrentNode()) || panel != _ActivePanel)
                {
                    return;
                }
                if (panel.RequiresInput)
                {
                    ShowChoiceButtons();
                    _CanShowChoices = false;
                }
                else if (_Choices.Count > 0)
                {
                    _CanShowChoices = true;
                }
            });
        }
        _NextPanel = null;
    }

    private void UpdateStory()
    {
        UpdateMissingVideo();
        var video = Video!;
        var duration = video.Duration;
        if (duration <= 0)
        {
            return;
        }
        if (video.IsPlaying)
        {
            var time = video.CurrentTime;
            if (!video.IsLooping && !_Turn.ReachedEnd && time > Math.Min(_ChoiceEndTime, Math.Max(duration - 1, 0)))
            {
                _Turn.ReachedEnd = true;
                if (!_Turn.ChoiceExecuted)
                {
                    if (PanelWaitsForPress || (_PauseChoices && _Choices.Count > 0 && _Turn.SelectedChoice == null && PlayerCanPick))
                    {
                        _Turn.PauseWaiting = true;
                    }
                    else
                    {
                        ExecuteChoice(false);
                    }
                }
            }
            if (_CanShowChoices && video.CurrentTime > _ChoiceStartTime - CHOICE_LEAD_TIME)
            {
                ShowChoiceButtons();
                _CanShowChoices = false;
            }
        }

        var skipCredits = TakeSkipCreditsPress();
        var pressed = skipCredits || (InputSystem.Instance?.Skip?.WasPressed ?? false) || _PressedSkipButton;
        var allowed = _VideoCanSkip && (_PlayerCanSkip || HUD.DebugMode) && !(_ActivePanel != null && _ActivePanel.PreventSkip);
        if (SkipButton != null && SkipButton.ActiveSelf != allowed)
        {
            SkipButton.SetActive(allowed);
        }
        if (pressed && allowed)
        {
            if (_ChoicesPending && video.CurrentTime < _ChoiceStartTime)
            {
                if (video.CurrentTime < _ChoiceStartTime - SKIP_SEEK_MARGIN)
                {
                    _VideoCanSkip = false;
                    _CanFireEvents = false;
                    video.SeekTo(_ChoiceStartTime - CHOICE_LEAD_TIME);
                }
            }
            else if (_Turn.SelectedChoice == null && _Story!.DefaultChoice == null && PlayerCanPick)
            {
                // Nothing to skip to: the node waits for the player's pick.
                Log.Info("Skip ignored: the node has no default and waits for a choice");
            }
            else
            {
                ExecuteChoice(true);
                if (_StoryFinished)
                {
                    GameOver();
                }
            }
            HideTutorial();
            HideSkipCredits();
        }
        _PressedSkipButton = false;

        if (_CanFireEvents)
        {
            if (video.IsLooping)
            {
                _UiEventTimer += Time.GameDelta;
                _Story!.UpdateEventTimer(_UiEventTimer, false);
            }
            else
            {
                _Story!.UpdateEventTimer(video.CurrentTime, false);
            }
        }
    }

    private void ShowChoiceButtons()
    {
        Log.Info("ShowChoiceButtons " + (_ActivePanel?.Name ?? "none"));
        if (_ActivePanel == null)
        {
            Log.Error("ShowChoiceButtons called with no active panel");
            return;
        }
        if (_Choices.Count == 0 && !_ActivePanel.RequiresInput)
        {
            Log.Error("ShowChoiceButtons called with no available choices");
            return;
        }
        _ButtonsActive = true;
        _ChoicesPending = false;
        _ActivePanel.ShowButtons(ChoiceButtonPressed);
        this.RestartRoutine(ref _TimerRoutine, ButtonTimer(_ChoiceStartTime, _ChoiceEndTime));
    }

    private IEnumerator ButtonTimer(double start, double end)
    {
        _ActivePanel?.ShowTimer();
        while (true)
        {
            var t = Video!.CurrentTime;
            if (t > end)
            {
                _ActivePanel?.HideTimer();
                yield break;
            }
            float amount;
            if ((float)start == (float)end)
            {
                amount = 0f;
            }
            else
            {
                amount = Math.Clamp(((float)t - (float)start) / ((float)end - (float)start), 0f, 1f);
            }
            _ActivePanel?.UpdateTimer(amount);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Hides the buttons and the timer of the active panel and stops the timer.</summary>
    public void HideChoiceButtons(bool instant)
    {
        _ButtonsActive = false;
        if (_ActivePanel != null)
        {
            _ActivePanel.HideButtons(instant);
            _ActivePanel.HideTimer();
            this.SafeStopRoutine(ref _TimerRoutine);
        }
    }

    /// <summary>The active panel's button callback: index −1 is the story's default choice.</summary>
    public void ChoiceButtonPressed(int index)
    {
        Log.Info("ChoiceButtonPressed " + index.ToString(CultureInfo.InvariantCulture));
        if (!_ButtonsActive)
        {
            Log.Error("Choice callback invoked when buttons were inactive");
            return;
        }
        if (_Turn.SelectedChoice != null)
        {
            Log.Error("Choice already made");
            return;
        }
        StoryChoice? choice;
        var current = _Story!.CurrentChoices;
        if (index == -1)
        {
            choice = _Story.DefaultChoice;
        }
        else if (index >= 0 && index < current.Count)
        {
            choice = current[index];
        }
        else
        {
            Log.Error("Choice index out of range: " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (choice == null && PlayerCanPick)
        {
            Log.Error("No default choice to take: the buttons stay up");
            return;
        }
        // Whatever route a press came by (a button, the Back action, a controller), a disabled
        // choice is never taken: the buttons stay up for another pick.
        if (choice is { Enabled: false })
        {
            Log.Error("Choice " + index.ToString(CultureInfo.InvariantCulture) + " (" + choice.Text + ") is disabled and cannot be taken");
            return;
        }
        HideChoiceButtons(false);
        _Turn.SelectedChoice = choice;
        if (_ActivePanel != null && _ActivePanel.RequiresInput)
        {
            if (!_ActivePanel.DisableFadeOut)
            {
                // A skip during the fade-out may have taken the choice already.
                var node = _Story.DebugGetCurrentNode();
                _ActivePanel.FadeOut(() =>
                {
                    if (!_Turn.ChoiceExecuted && ReferenceEquals(node, _Story.DebugGetCurrentNode()))
                    {
                        ExecuteChoice(true);
                    }
                });
            }
            else
            {
                ExecuteChoice(true);
            }
        }
        else if (_Turn.PauseWaiting)
        {
            ExecuteChoice(false);
        }
    }

    /// <summary>
    /// Hands the selected choice (or the story's default) to the story. A skip fires the node's
    /// remaining events at once and lets the next video cut in as soon as it is ready.
    /// </summary>
    public void ExecuteChoice(bool skip)
    {
        if (_Turn.ChoiceExecuted)
        {
            Log.Error("Choice already executed");
            return;
        }
        var choice = _Turn.SelectedChoice ?? _Story!.DefaultChoice;
        if (choice == null)
        {
            Log.Error("No choice to execute");
            // With nothing the player could pick either, the window's end lets the video play out and
            // its end (or a skip) closes the chapter.
            if (skip && !PlayerCanPick)
            {
                EndChapterAtDeadEnd();
            }
            return;
        }
        HideChoiceButtons(skip);
        if (skip)
        {
            _Story!.UpdateEventTimer(SKIP_EVENT_TIME, true);
            _Autoplay = true;
        }
        _Turn.ChoiceExecuted = true;
        _VideoCanSkip = false;
        _Story!.MakeChoice(choice);
        _Decisions++;
    }

    /// <summary>The player has something to press: an enabled choice, or a default button with a default to take.</summary>
    private bool PlayerCanPick
    {
        get
        {
            foreach (var c in _Choices)
            {
                if (c.enabled)
                {
                    return true;
                }
            }
            return _ActivePanel != null && _ActivePanel.OffersDefaultButton && _Story?.DefaultChoice != null;
        }
    }

    /// <summary>The active panel holds the node until a press, and the player has something to press.</summary>
    private bool PanelWaitsForPress => _ActivePanel != null && _ActivePanel.RequiresInput && PlayerCanPick;

    /// <summary>
    /// A node with nothing to take: the chapter ends there. The story goes on with the next chapter
    /// of the display order, or returns to the front end after the last one.
    /// </summary>
    private void EndChapterAtDeadEnd()
    {
        var node = _Story!.DebugGetCurrentNode();
        var chapter = _Story.DebugGetCurrentChapter();
        var order = _Story.DebugGetChapterList();
        var at = order.FindIndex(c => ReferenceEquals(c, chapter));
        var next = at >= 0 && at + 1 < order.Count ? order[at + 1] : null;
        Log.Error("Node '" + (node?.Id ?? "none") + "' has no choice to take and no default: chapter '" + (chapter?.Id ?? "none") + "' ends here; "
            + (next != null ? "going on with chapter '" + next.Id + "'" : "back to the front end"));
        HideChoiceButtons(true);
        _Turn.ChoiceExecuted = true;
        _VideoCanSkip = false;
        if (next != null)
        {
            _Autoplay = true;
            _Story.DebugJumpToChapter(next.Id);
            return;
        }
        if (!_GameOver)
        {
            _GameOver = true;
            SceneManager.Instance?.LoadScene(FRONTEND_SCENE);
        }
    }

    private void VideoFinished(VideoSourceComponent source)
    {
        _Subtitles?.StopSubtitles();
        if (_StoryFinished)
        {
            GameOver();
            return;
        }
        if (_MissingVideoNode != null)
        {
            PassMissingVideo();
            return;
        }
        if (source.IsReady)
        {
            source.Play();
            return;
        }
        if (!source.IsLoading)
        {
            if (_Turn.PauseWaiting || PanelWaitsForPress)
            {
                _Autoplay = true;
                return;
            }
            if (_NextPanel != null && _NextPanel == DebugPanel)
            {
                ShowDebugPanel();
                return;
            }
            if (ResumePackWait())
            {
                return;
            }
            if (!_Turn.ChoiceExecuted)
            {
                Log.Error("Force skipping video");
                ExecuteChoice(true);
                return;
            }
        }
        this.RestartRoutine(ref _WaitForVideoRoutine, WaitForVideo(source));
    }

    private IEnumerator WaitForVideo(VideoSourceComponent source)
    {
        var warned = false;
        while (true)
        {
            if (source.IsReady)
            {
                source.Play();
                yield break;
            }
            if (source.HasFailed || _MissingVideoNode != null)
            {
                // The missing video is passed by UpdateMissingVideo.
                yield break;
            }
            if (!warned)
            {
                Log.Warning("Waiting for video to be ready");
                warned = true;
            }
            yield return Wait.NextFrame;
        }
    }

    private void ShowDebugPanel()
    {
        Video!.Stop();
        if (VideoRenderer != null)
        {
            VideoRenderer.Color = Color.Black;
        }
        _NextPanel = DebugPanel;
        SwitchActivePanel();
    }

    private void VideoSeekComplete(VideoSourceComponent source)
    {
        _Story!.UpdateEventTimer(Video!.CurrentTime, true);
        _VideoCanSkip = true;
        _CanFireEvents = true;
    }

    private struct VideoTurn
    {
        /// <summary>The choice the player picked for the current node.</summary>
        public StoryChoice? SelectedChoice;

        /// <summary>The current node's choice has been handed to the story.</summary>
        public bool ChoiceExecuted;

        /// <summary>The choice window has closed and is waiting for the player.</summary>
        public bool PauseWaiting;

        /// <summary>The end of the choice window has been handled for this video.</summary>
        public bool ReachedEnd;
    }
}
