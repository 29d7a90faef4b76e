/*
 * Drives the developer overlay from polled keys and widget callbacks. UpdateDebugMenu toggles the
 * two panels and, while the readout is visible, refreshes its texts and slider. Each menu page
 * destroys the buttons of the page before it and adds its own; picking a chapter or scene clears
 * the playback state, makes the story jump and closes the menu. The slider, frame step and pause
 * controls act directly on Video, and _DebugSliderDragging keeps the refresh from moving a slider
 * the user holds. Video and _Story must be set before these paths run.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>
/// The developer overlay (only while <see cref="HUD.DebugMode"/> is on): F1 toggles a jump menu to
/// any chapter or video node of the current chapter, F2 a readout of both players and chosen story
/// variables with a position slider and frame stepping.
/// </summary>
public sealed partial class GameLogic
{
    /// <summary>Seconds one frame step moves the video.</summary>
    public const double DEBUG_FRAME_STEP = 0.04;

    /// <summary>
    /// GameDebugObjects.ApplyTo fills these widget references.
    /// </summary>
    public GameObject? DebugScreen;
    public UIText? DebugHeading;
    public GameObject? DebugButtonParent;
    public Template? DebugButtonPrefab;
    public GameObject? DebugUI;
    public UIText? DebugSceneInfo;
    public UIText? DebugExtraInfo;
    public UISlider? DebugSlider;
    public string[] DebugVariableIds = [];

    /// <summary>Where the copied time stamp goes; the host's clipboard when it has one.</summary>
    public Action<string>? Clipboard;

    /// <summary>
    /// Holds the clones of the current page so that the next page, or closing the menu, can destroy
    /// them.
    /// </summary>
    private readonly List<GameObject> _DebugButtons = new();
    /// <summary>
    /// True between the begin and end of a drag, which is also when DebugSliderValueChanged is
    /// attached to the slider.
    /// </summary>
    private bool _DebugSliderDragging;
    // The watched variables were filled from the chapter (not given), so a new chapter refills them.
    private bool _DebugVariablesFollowChapter;

    /// <summary>The jump menu's buttons now shown.</summary>
    public IReadOnlyList<GameObject> DebugButtons => _DebugButtons;

    private void UpdateDebugMenu()
    {
        if (!HUD.DebugMode)
        {
            return;
        }
        var input = Engine.Input;
        if (input.IsKeyPressed(Key.F1))
        {
            if (DebugScreen != null && DebugScreen.ActiveSelf)
            {
                HideDebugMenu();
            }
            else
            {
                ShowDebugMenu();
            }
        }
        if (input.IsKeyPressed(Key.F2) && DebugUI != null)
        {
            DebugUI.SetActive(!DebugUI.ActiveSelf);
        }
        // A hidden readout costs no text building.
        if (DebugUI == null || !DebugUI.ActiveSelf)
        {
            return;
        }
        var video = Video!;
        if (DebugSceneInfo != null)
        {
            DebugSceneInfo.Text = video.GetDebugInfo();
        }
        if (DebugExtraInfo != null)
        {
            DebugExtraInfo.Text = DebugVariableText();
        }
        // The value listener is attached only during a drag, so this write does not come back as a
        // seek. While the video is paused the slider keeps its place.
        if (video.IsPlaying && DebugSlider != null && !_DebugSliderDragging)
        {
            var duration = (float)video.Duration;
            // The position as a fraction of the length: 30 s of 120 s gives 0.25. A zero length
            // gives 0 instead of a division by zero.
            DebugSlider.Value = duration == 0f ? 0f : Math.Clamp((float)video.CurrentTime / duration, 0f, 1f);
        }
    }

    /// <summary>One line per watched variable: its name and current value, or the unknown id.</summary>
    public string DebugVariableText()
    {
        // The buffer is reused between calls, so the previous text must go first.
        _DebugInfo.Clear();
        foreach (var id in DebugVariableIds)
        {
            // Without a document every id is reported as unknown.
            if (Document == null || !Document.Variables.TryGetValue(id, out var variable))
            {
                _DebugInfo.Append(CultureInfo.InvariantCulture, $"Unknown variable: {id}\n");
                continue;
            }
            switch (variable.Type)
            {
                case VariableType.Bool:
                    _DebugInfo.Append(CultureInfo.InvariantCulture, $"{variable.Name}: {_Story!.GetBoolVariable(id)}\n");
                    break;
                case VariableType.Number:
                    _DebugInfo.Append(CultureInfo.InvariantCulture, $"{variable.Name}: {_Story!.GetIntVariable(id)}\n");
                    break;
                case VariableType.String:
                    _DebugInfo.Append(CultureInfo.InvariantCulture, $"{variable.Name}: {_Story!.GetStringVariable(id)}\n");
                    break;
            }
        }
        return _DebugInfo.ToString();
    }

    private void ShowDebugMenu()
    {
        DebugScreen?.SetActive(true);
        // Opening starts at the main page, whichever page was shown last.
        ShowDebugMainMenu();
    }

    private void HideDebugMenu()
    {
        DestroyDebugButtons();
        DebugScreen?.SetActive(false);
    }

    public void ShowDebugMainMenu()
    {
        DestroyDebugButtons();
        SetDebugHeading("Debug Menu");
        AddButton("Chapter Select", ShowChapterSelectMenu);
        AddButton("Scene Select", ShowSceneSelectMenu);
    }

    public void ShowChapterSelectMenu()
    {
        DestroyDebugButtons();
        SetDebugHeading("Chapter Select");
        // The same list whose order EndChapterAtDeadEnd follows to find the next chapter.
        foreach (var chapter in _Story!.DebugGetChapterList())
        {
            var id = chapter.Id;
            AddButton(chapter.Info.Title, () => LoadChapter(id));
        }
    }

    public void ShowSceneSelectMenu()
    {
        DestroyDebugButtons();
        SetDebugHeading("Scene Select");
        var nodes = _Story!.DebugGetNodeList()
            .Where(static n => n.Type == NodeType.Video)
            .OrderBy(static n => n.Title, AlphanumComparatorFast.Default)
            .ToList();
        foreach (var node in nodes)
        {
            var id = node.Id;
            // The mark (*) tells nodes that have links from those that have none.
            AddButton(node.Links.Length > 0 ? node.Title + " (*)" : node.Title, () => LoadScene(id));
        }
    }

    private void SetDebugHeading(string text)
    {
        if (DebugHeading != null)
        {
            DebugHeading.Text = text;
        }
    }

    private void AddButton(string text, Action callback)
    {
        // Without a template the page shows only its heading.
        if (DebugButtonPrefab == null)
        {
            return;
        }
        var clone = Engine.Instantiate(DebugButtonPrefab, DebugButtonParent);
        var label = clone.GetComponentInChildren<UIText>(true);
        if (label != null)
        {
            label.Text = text;
        }
        clone.GetComponentInChildren<UIButton>(true)?.OnClick.AddListener(callback);
        // Tracked even if the template has no label or button, so the clone is still destroyed
        // with its page.
        _DebugButtons.Add(clone);
    }

    /// <summary>
    /// Can run from the click of a button in this very list, since the menu pages and jumps are
    /// button callbacks.
    /// </summary>
    private void DestroyDebugButtons()
    {
        foreach (var button in _DebugButtons)
        {
            Engine.Destroy(button);
        }
        _DebugButtons.Clear();
    }

    private void LoadChapter(string chapterId)
    {
        // Must come before the jump: StartVideoPlayback reads _Autoplay when it opens the new
        // node's video and then clears it, and the Stop is meant for the old video.
        PrepareJump();
        _Story!.DebugJumpToChapter(chapterId);
        HideDebugMenu();
    }

    private void LoadScene(string nodeId)
    {
        PrepareJump();
        _Story!.DebugJumpToNode(nodeId);
        HideDebugMenu();
    }

    /// <summary>
    /// Drops what the old node still has pending: buttons due to appear, a running choice timer, a
    /// skip, and a closed window waiting for a press. With _Autoplay set, the next video opens to
    /// play at once, or its pack wait starts at once. The rest of _Turn is reset at the next first
    /// frame.
    /// </summary>
    private void PrepareJump()
    {
        _CanShowChoices = false;
        HideChoiceButtons(true);
        Video!.Stop();
        _Autoplay = true;
        _VideoCanSkip = false;
        _Turn.PauseWaiting = false;
    }

    public void DebugSliderBeginDrag(BaseEventData? evt)
    {
        Video!.Pause();
        // The flag keeps a second begin without an end from attaching the listener twice.
        if (DebugSlider != null && !_DebugSliderDragging)
        {
            DebugSlider.OnValueChanged.AddListener(DebugSliderValueChanged);
        }
        _DebugSliderDragging = true;
    }

    /// <summary>
    /// Does not resume the video: it stays paused at the chosen position until the pause button or
    /// other code resumes it.
    /// </summary>
    public void DebugSliderEndDrag(BaseEventData? evt)
    {
        if (DebugSlider != null && _DebugSliderDragging)
        {
            DebugSlider.OnValueChanged.RemoveListener(DebugSliderValueChanged);
        }
        _DebugSliderDragging = false;
    }

    private void DebugSliderValueChanged(float value)
    {
        var video = Video!;
        // Playback may have been resumed during the drag, so it is paused again before the seek.
        if (video.IsPlaying)
        {
            video.Pause();
        }
        // Turns the slider's fraction into seconds: 0.25 of a 120 s video seeks to 30 s.
        video.SeekTo(Math.Clamp(value, 0f, 1f) * (float)video.Duration);
    }

    public void DebugPrevFrame() => DebugStep(-DEBUG_FRAME_STEP);

    public void DebugNextFrame() => DebugStep(DEBUG_FRAME_STEP);

    /// <summary>
    /// Pauses first so that playback does not run on from the new position; from 5.00 s a step
    /// leads to 4.96 or 5.04 s.
    /// </summary>
    private void DebugStep(double seconds)
    {
        var video = Video!;
        if (video.IsPlaying)
        {
            video.Pause();
        }
        video.SeekTo(video.CurrentTime + seconds);
    }

    public void DebugPauseButton()
    {
        var video = Video!;
        // Tests for paused, not for playing, so a video in any other state gets Pause.
        if (video.IsPaused)
        {
            video.Resume();
        }
        else
        {
            video.Pause();
        }
    }

    public void DebugCopyTimestamp()
    {
        var stamp = FormatTimestamp(Video!.CurrentTime, Video.Duration);
        // A clipboard set on the driver wins over the host's; with neither, the stamp is only
        // logged.
        var clipboard = Clipboard ?? GameDebugOptions.For(Engine).Clipboard;
        Log.Info("Timestamp: " + stamp);
        if (clipboard == null)
        {
            return;
        }
        // These two exception types, which include COM errors, are logged as a warning; others
        // reach the caller.
        try
        {
            clipboard(stamp);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ExternalException)
        {
            Log.Warning("Timestamp not copied to the clipboard: " + ex.Message);
        }
    }

    /// <summary>
    /// Minutes, seconds and milliseconds ("00:05,250" for 5.25 s); with hours in front when the video
    /// is an hour or longer ("01:02:05,500"), so every stamp of one video has the same form.
    /// </summary>
    public static string FormatTimestamp(double seconds, double duration = 0)
    {
        // Rounding to whole milliseconds before splitting lets the carry reach the minutes:
        // 59.9996 s becomes 60000 ms and "01:00,000". Negative times become zero on the next line.
        var ms = (long)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        var span = TimeSpan.FromMilliseconds(Math.Max(ms, 0));
        // The length decides the form even for early times: 5.25 s of a 3600 s video gives
        // "00:00:05,250". The second test covers calls that pass no length.
        if (duration >= 3600 || span.TotalHours >= 1)
        {
            // Total hours are used because the hours part of a TimeSpan restarts after 23: 25
            // hours gives "25:00:00,000".
            return ((long)span.TotalHours).ToString("00", CultureInfo.InvariantCulture) + span.ToString(@"\:mm\:ss\,fff", CultureInfo.InvariantCulture);
        }
        return span.ToString(@"mm\:ss\,fff", CultureInfo.InvariantCulture);
    }
}
