using System.Collections;
using System.Globalization;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Game;

public partial class StoryOverlays
{
    // ---- Tutorial hint ----

    /// <summary>Shows the hint text with the button prompt of <paramref name="action"/> (or the phone icon) for five seconds.</summary>
    public void ShowTutorial(string localizationId, string action, Sprite? mobileSprite)
    {
        if (TutorialBodyText != null)
        {
            TutorialBodyText.LocalizationId = localizationId;
        }
        if (TutorialSprite != null)
        {
            TutorialSprite.ActionName = action;
            TutorialSprite.Refresh();
        }
        if (MobileTutorialIcon != null)
        {
            MobileTutorialIcon.Sprite = mobileSprite;
        }
        ShowTutorialIconForLayout();
        this.RestartRoutine(ref _TutorialRoutine, ShowTutorialRoutine());
    }

    /// <summary>The touch layout shows the on-screen control's icon, the others the button prompt (when both share a place).</summary>
    private void ShowTutorialIconForLayout()
    {
        if (MobileTutorialIcon == null || TutorialSprite == null)
        {
            return;
        }
        var mobile = MobileMode.IsActive;
        MobileTutorialIcon.GameObject.SetActive(mobile);
        TutorialSprite.GameObject.SetActive(!mobile);
    }

    private IEnumerator ShowTutorialRoutine()
    {
        TutorialPanel?.SetActive(true);
        yield return _TutorialGroup.FadeIn(TUTORIAL_FADE);
        yield return Wait.Seconds(TUTORIAL_SECONDS);
        yield return _TutorialGroup.FadeOut(TUTORIAL_FADE);
        TutorialPanel?.SetActive(false);
    }

    /// <summary>Removes the hint at once (pause, statistics screen, skip).</summary>
    public void HideTutorial()
    {
        this.SafeStopRoutine(ref _TutorialRoutine);
        _TutorialGroup.HideInstant();
        TutorialPanel?.SetActive(false);
    }

    // ---- Skip-credits prompt ----

    private void ShowSkipCredits()
    {
        if (_SkipCreditsGroup != null)
        {
            _SkipCreditsGroup.Alpha = 0f;
        }
        SkipCreditsPanel?.SetActive(true);
        this.RestartRoutine(ref _SkipCreditsFade, ShowSkipCreditsRoutine());
    }

    private IEnumerator ShowSkipCreditsRoutine()
    {
        yield return _SkipCreditsGroup.FadeIn(SKIP_CREDITS_FADE);
    }

    public void HideSkipCredits()
    {
        this.SafeStopRoutine(ref _SkipCreditsFade);
        SkipCreditsPanel?.SetActive(false);
    }

    /// <summary>The skip-credits prompt's action: the next frame of the driver treats it as a skip press.</summary>
    public void SkipCredits()
    {
        _SkipCreditsPressed = true;
    }

    // ---- Card game ----

    public void CardGameUpdateHarlan(Quillon.Skein.StoryNodeEvent evt) => CardGameUpdate(evt, HarlanScore, HarlanScoreFade);

    public void CardGameUpdateOdette(Quillon.Skein.StoryNodeEvent evt) => CardGameUpdate(evt, OdetteScore, OdetteScoreFade);

    private void CardGameUpdate(Quillon.Skein.StoryNodeEvent evt, UIRichText? score, UIRichText? twin)
    {
        ArgumentNullException.ThrowIfNull(evt);
        var value = evt.NumberValue.ToString(CultureInfo.InvariantCulture);
        if (evt.Skip)
        {
            SetText(score, value);
            SetText(twin, value);
            return;
        }
        // Several updates may overlap; each runs to its end.
        StartRoutine(ScoreRoutine(score, twin, value));
    }

    private static IEnumerator ScoreRoutine(UIRichText? a, UIRichText? b, string value)
    {
        SetText(b, value);
        yield return FloatHelpers.Lerp(SCORE_FADE, t =>
        {
            SetAlpha(b, t);
            SetAlpha(a, 1f - t);
        });
        SetText(a, value);
        SetAlpha(a, 1f);
        SetAlpha(b, 0f);
    }

    private static void SetText(UIRichText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }

    private static void SetAlpha(UIRichText? text, float alpha)
    {
        if (text != null)
        {
            text.Color = text.Color with { A = alpha };
        }
    }

    public void ShowWinnerPanel(string localizationId)
    {
        if (WinnerText != null)
        {
            WinnerText.LocalizationId = localizationId;
        }
        this.RestartRoutine(ref _WinnerRoutine, WinnerPanelRoutine());
    }

    private IEnumerator WinnerPanelRoutine()
    {
        WinnerPanel?.SetActive(true);
        if (_WinnerGroup != null)
        {
            _WinnerGroup.Alpha = 0f;
        }
        yield return _WinnerGroup.FadeIn(WINNER_FADE_IN);
        yield return Wait.Seconds(WINNER_SECONDS);
        yield return _WinnerGroup.FadeOut(WINNER_FADE_OUT);
        WinnerPanel?.SetActive(false);
    }

    public void HideCardGame() => ScorePanel?.SetActive(false);

    public void HideWinnerPanel()
    {
        this.SafeStopRoutine(ref _WinnerRoutine);
        WinnerPanel?.SetActive(false);
    }

    // ---- Menu music ----

    /// <summary>Stops a running fade-out and plays the menu music unless it already plays (the volume is left alone).</summary>
    public void StartMenuMusic()
    {
        this.SafeStopRoutine(ref _MusicRoutine);
        if (MenuMusic != null && !MenuMusic.IsPlaying)
        {
            MenuMusic.Play();
        }
    }

    private IEnumerator MusicFadeOut()
    {
        if (MenuMusic == null)
        {
            yield break;
        }
        var music = MenuMusic;
        var startVolume = music.Volume;
        yield return FloatHelpers.Lerp(MusicFadeDuration, t => music.Volume = startVolume * (1f - Math.Clamp(t, 0f, 1f)));
        music.Stop();
    }

    // ---- Fail message ----

    public void HideFailMessage() => FailMessagePanel?.SetActive(false);

    // ---- Phone calls ----

    public void ShowPhoneCallHarlan() => ShowPhoneCall(PhoneCallHarlan);

    public void ShowPhoneCallLenka() => ShowPhoneCall(PhoneCallLenka);

    private void ShowPhoneCall(GameObject? call)
    {
        // A pending close of either call is abandoned.
        this.SafeStopRoutine(ref _PhoneCallRoutine);
        if (call == null)
        {
            return;
        }
        if (call.ActiveSelf)
        {
            // Reopened while it was closing: bring it back whole instead of leaving it faded out.
            call.GetComponent<UIAnimator>()?.ResetTrigger(TRIGGER_CLOSE);
            return;
        }
        call.SetActive(true);
    }

    /// <summary>Closes a call: with its "Close" animation and a one-second wait, or at once.</summary>
    public IEnumerator HidePhoneCallRoutine(GameObject? call, bool instant)
    {
        if (!instant)
        {
            call?.GetComponent<UIAnimator>()?.SetTrigger(TRIGGER_CLOSE);
            yield return Wait.Seconds(PHONE_CALL_CLOSE_SECONDS);
        }
        call?.SetActive(false);
    }

    /// <summary>Hides a call at once, stopping a pending close (both calls share one slot).</summary>
    public void HidePhoneCallInstant(GameObject? call)
    {
        this.SafeStopRoutine(ref _PhoneCallRoutine);
        call?.SetActive(false);
    }

    // ---- Riddle ----

    /// <summary>Starts the riddle's exit: the "Out" animation, two seconds, then the panel goes away.</summary>
    public void HideRiddle()
    {
        if (RiddlePanel == null || !RiddlePanel.ActiveSelf)
        {
            // Nothing on screen: no exit animation to play.
            this.SafeStopRoutine(ref _RiddleRoutine);
            RiddlePanel?.SetActive(false);
            return;
        }
        this.RestartRoutine(ref _RiddleRoutine, HideRiddleRoutine());
    }

    private IEnumerator HideRiddleRoutine()
    {
        _RiddleAnimator?.SetTrigger(TRIGGER_OUT);
        yield return Wait.Seconds(RIDDLE_OUT_SECONDS);
        RiddlePanel?.SetActive(false);
    }

    // ---- End panel ----

    public void ShowEndPanel(string localizationId)
    {
        EndPanel?.SetActive(true);
        if (EndPanelText1 != null)
        {
            EndPanelText1.LocalizationId = localizationId;
        }
        this.RestartRoutine(ref _EndPanelFade, ShowEndPanelRoutine());
    }

    private IEnumerator ShowEndPanelRoutine()
    {
        yield return _EndPanelGroup.FadeIn(END_PANEL_FADE_IN);
    }

    public void EndPanelShowText2(string localizationId)
    {
        if (EndPanelText2 != null)
        {
            EndPanelText2.LocalizationId = localizationId;
        }
        this.RestartRoutine(ref _EndTextFade2, _EndTextGroup2.FadeIn(END_PANEL_FADE_IN));
    }

    public void EndPanelShowText3(string localizationId)
    {
        if (EndPanelText3 != null)
        {
            EndPanelText3.LocalizationId = localizationId;
        }
        this.RestartRoutine(ref _EndTextFade3, _EndTextGroup3.FadeIn(END_PANEL_FADE_IN));
    }

    /// <summary>Hides the end panel: at once (with its texts), or by a two-second fade-out.</summary>
    public void HideEndPanel(bool instant)
    {
        if (!instant)
        {
            this.RestartRoutine(ref _EndPanelFade, HideEndPanelRoutine());
            return;
        }
        this.SafeStopRoutine(ref _EndPanelFade);
        this.SafeStopRoutine(ref _EndTextFade2);
        this.SafeStopRoutine(ref _EndTextFade3);
        _EndPanelGroup.HideInstant();
        _EndTextGroup2.HideInstant();
        _EndTextGroup3.HideInstant();
        EndPanel?.SetActive(false);
    }

    private IEnumerator HideEndPanelRoutine()
    {
        yield return _EndPanelGroup.FadeOut(END_PANEL_FADE_OUT);
        EndPanel?.SetActive(false);
    }

    // ---- Preview ----

    /// <summary>Shows every overlay at once in its end state (for looking at the layout outside the game).</summary>
    public void ShowAllForPreview()
    {
        PhoneCallHarlan?.SetActive(true);
        TextMessageOdette?.SetActive(true);
        ScorePanel?.SetActive(true);
        SetText(HarlanScore, "2");
        SetText(OdetteScore, "3");
        if (WinnerText != null)
        {
            WinnerText.LocalizationId = WinnerOdetteLocId;
        }
        WinnerPanel?.SetActive(true);
        WinnerPanel?.GetComponent<UIGroup>().ShowInstant();
        if (RiddleText != null)
        {
            RiddleText.LocalizationId = "Riddle_Anselm";
        }
        if (TutorialBodyText != null)
        {
            TutorialBodyText.LocalizationId = TutorialStatsLocId;
        }
        if (MobileTutorialIcon != null)
        {
            MobileTutorialIcon.Sprite = MobileTutorialSpritePause;
        }
        ShowTutorialIconForLayout();
        TutorialPanel?.SetActive(true);
        TutorialPanel?.GetComponent<UIGroup>().ShowInstant();
        SkipCreditsPanel?.SetActive(true);
        SkipCreditsPanel?.GetComponent<UIGroup>().ShowInstant();
    }
}
