/*
 * Turns the game's log and screen into counts and checks for the play bot. AfterFrame runs ReadLog
 * and then Observe before the bot decides its next input, and Finish drains the log once more.
 * Observe compares the screen with values remembered from earlier frames, then runs the cut,
 * subtitle and sound steps, which share the pending-cut flag. Counts go to _Result and rule breaks
 * are judged by _Checks, while _OptionEdits and _StatsPages set here steer the later menu steps.
 */
using System.Diagnostics;
using System.Numerics;
using Quillon.Framework;
using Quillon.Game;
using Quillon.Platform.Media;
namespace Quillon.App.Soak;

/// <summary>What the bot reads each frame: the log, the screen, the cuts, the subtitles and the sound.</summary>
public sealed partial class SoakPlayer
{
    /// <summary>
    /// Taking the lines empties the queue, so a line is counted once; all lines taken together get
    /// the frame's time, not their own.
    /// </summary>
    private void ReadLog(double now)
    {
        foreach (var entry in _Log.TakeNew())
        {
            var message = entry.Message;
            _Checks.OnLog(now, entry.Level, message);
            if (message.StartsWith("StoryNodeChanged ", StringComparison.Ordinal))
            {
                _Result.Scenes++;
            }
            else if (message.StartsWith("StoryChapterChanged ", StringComparison.Ordinal))
            {
                var id = SoakChecks.ChapterId(message);
                // A chapter is listed at its first visit only, so a replay or a continue adds
                // nothing.
                if (id.Length > 0 && !_Result.Chapters.Contains(id))
                {
                    _Result.Chapters.Add(id);
                }
            }
            else if (message.StartsWith("ChoiceButtonPressed ", StringComparison.Ordinal))
            {
                _Result.Choices++;
            }
            else if (message == "StoryFinished")
            {
                _Result.StoryFinished = true;
                if (_Result.Scenes < MIN_SCENES && _LastChoiceLabel != null)
                {
                    // A player who saw this answer end the night at once takes another next time.
                    _QuickEnds.Add(_LastChoiceLabel);
                }
            }
        }
    }

    /// <summary>Reads the screen, counts what changed and feeds the cut and subtitle checks; true when the picture moved.</summary>
    private bool Observe(double now)
    {
        var scene = _Screen.Scene;
        var pictures = _Screen.PictureCounter;
        var moved = scene != _LastScene || pictures != _LastPictures;
        if (scene != _LastScene)
        {
            _SideTrips = 0;
            // With NaN here the next cut's interval is NaN too, which keeps scene loading out of
            // the worst cut time. Clearing the player and file makes even the same clip count as a
            // new cut.
            _LastNewPicture = double.NaN;
            _CutPlayer = null;
            _CutFile = null;
            _CutPending = false;
        }
        _LastScene = scene;
        _LastPictures = pictures;

        var paused = _Screen.Paused;
        if (paused && !_WasPaused)
        {
            _Result.Pauses++;
        }
        _WasPaused = paused;
        // Stays set after the pause ends, until ObserveCut counts a new picture, so a cut that
        // spans a pause is not timed.
        _PausedSinceLastPicture |= paused;

        var language = _Screen.Language;
        // The empty start value means nothing was read yet, so the first language is not a change.
        if (_LastLanguage.Length > 0 && language != _LastLanguage)
        {
            _Result.LanguageChanges++;
        }
        _LastLanguage = language;
        var options = _Screen.Options;
        if (options != null)
        {
            if (_LastVolume is { } v && v != options.Volume)
            {
                _Result.VolumeChanges++;
            }
            if (_LastSubtitleSize is { } s && s != (int)options.SubtitleSize)
            {
                _Result.SubtitleSizeChanges++;
            }
            _LastVolume = options.Volume;
            _LastSubtitleSize = (int)options.SubtitleSize;
        }

        var menu = _Screen.MenuPanel;
        // _LastMenu survives a moment without a panel while paused or outside the game, so the
        // same panel coming back is not a second visit.
        if (menu != null && menu != _LastMenu)
        {
            switch (menu)
            {
                // Coming back from Subtitles continues the same visit and keeps the edits left
                // over.
                case "Options" when _LastMenu != "Subtitles":
                    _Result.OptionsVisits++;
                    // Gives 1 to 3 edits; OptionsStep counts them down and then leaves.
                    _OptionEdits = 1 + _Random.Next(3);
                    break;
                case "StatsScreen":
                    _Result.StatsVisits++;
                    _StatsPages = _Random.Next(4);
                    break;
            }
            // The remembered target belongs to the panel just left.
            _NavTarget = null;
            _LastMenu = menu;
        }
        if (menu == null && !_Screen.Paused && _Screen.InGame)
        {
            _LastMenu = null;
        }

        // Must run first: the subtitle and sound steps read the _CutPending it updates.
        ObserveCut(now);
        ObserveSubtitles(now, options);
        ObserveSound(now);
        return moved;
    }

    /// <summary>
    /// Twice a second in steady playback (half a second after a cut or a resume, not in the last
    /// half second, not in loops, not after a skip in the clip): the sound heard by the output
    /// against the picture on screen.
    /// </summary>
    private void ObserveSound(double now)
    {
        var player = _Screen.GamePlayer;
        var media = player?.Media;
        if (player == null || media == null || _Screen.Paused || !player.IsPlaying || player.IsLooping || _CutPending || _AvSkipped == (player, player.Filename))
        {
            // NaN restarts the half-second wait once playback is steady again.
            _AvSteadySince = double.NaN;
            return;
        }
        if (player != _AvPlayer || player.Filename != _AvFile || double.IsNaN(_AvSteadySince))
        {
            _AvPlayer = player;
            _AvFile = player.Filename;
            _AvSteadySince = now;
            return;
        }
        if (now - _AvSteadySince < 0.5 || now < _NextAvSample || media.CurrentFrame is not { } frame || frame.Time > player.Duration - 0.5)
        {
            return;
        }
        var sound = _SoundOf(media);
        if (sound == null || !sound.IsClockRunning || media is not FFmpegVideoPlayer ffmpeg || ffmpeg.HeardTime is not double heard)
        {
            // _NextAvSample is not moved yet, so a failed reading is tried again next frame.
            return;
        }
        _NextAvSample = now + 0.5;
        // The output's own account (what it reports playing, on the media's timeline: the sound dropped at
        // a start and the loops counted) against the picture clock.
        var offset = heard - media.CurrentTime;
        _Result.AvSamples++;
        // Compares sizes but keeps the sign: -0.08 replaces 0.05, and positive means the sound is
        // ahead of the picture.
        if (Math.Abs(offset) > Math.Abs(_Result.WorstAvOffset))
        {
            _Result.WorstAvOffset = offset;
            _Result.WorstAvClip = player.Filename ?? "";
        }
    }

    private void ObserveCut(double now)
    {
        var player = _Screen.GamePlayer;
        var file = player?.Filename;
        if (player != _CutPlayer || file != _CutFile)
        {
            // The cut stays pending until the new clip has a picture to show; without a file there
            // is no cut to wait for.
            _CutPending = file != null;
            _CutPlayer = player;
            _CutFile = file;
            // Forgets the old clip's count, so an equal count in the new clip is not mistaken for
            // an old picture.
            _CutPlayerCounter = -1;
        }
        var media = player?.Media;
        if (player == null || media == null)
        {
            return;
        }
        if (_CutPending && player.Texture != null && media.CurrentFrame is { } frame)
        {
            // Measured before _LastNewPicture moves below: old picture at 10.00 and new one at
            // 10.05 give 0.05 s.
            var interval = _PausedSinceLastPicture ? double.NaN : now - _LastNewPicture;
            _Checks.OnCut(now, file!, frame.Number, interval);
            _CutPending = false;
        }
        // Also runs on the frame that completes a cut, making that first picture the start of the
        // next interval.
        if (!_CutPending && media.FrameCounter != _CutPlayerCounter)
        {
            _CutPlayerCounter = media.FrameCounter;
            _LastNewPicture = now;
            // Takes the current pause state rather than false, as a picture can arrive during a
            // pause.
            _PausedSinceLastPicture = _Screen.Paused;
        }
    }

    private void ObserveSubtitles(double now, OptionsData? options)
    {
        var player = _Screen.GamePlayer;
        Quillon.Subtitles.Subtitle? cue = null;
        if (player != null && options is { Subtitles: true } && !_Screen.Paused && player.IsPlaying && !_CutPending && player.Filename is { } file && file != GameLogic.MENU_VIDEO)
        {
            cue = _Subtitles.CueAt(_Screen.Language, file, player.CurrentTime);
        }
        var where = cue == null ? "" : $"{player!.Filename} at {player.CurrentTime:0.00} s in {_Screen.Language}, cue {cue.Index} \"{cue.Text.ReplaceLineEndings(" ")}\"";
        // Called without a cue too, because that clears the check's missing time; otherwise it
        // would run on through a pause or a cut.
        _Checks.OnSubtitle(now, cue != null, cue != null && _Screen.SubtitleShown.Length > 0, where);
    }
}
