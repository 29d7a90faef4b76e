/*
 * Checks how a UI sound event finds the handler that takes it. PlaySound on an element climbs
 * through AudioParent and offers the event to the handlers on the way; a PlatformAudioHandler
 * takes it when the override for that sound is switched on, and otherwise the climb goes on. The
 * tests build short chains, raise a SoundId at the lowest element and read the outcome from
 * host.Audio.Played and the captured warnings.
 */
using Quillon.Core;
using Quillon.Framework;
using Quillon.Platform.Headless;
namespace Quillon.Tests.UI.Core;

public class SoundChainTests
{
    /// <summary>
    /// A bare link with a fixed parent and handler, either of which may be null. Chains are written
    /// inside out: the innermost Element is the top of the chain.
    /// </summary>
    private sealed class Element(IAudioHierarchy? parent, IAudioHandler? handler) : IAudioHierarchy
    {
        public IAudioHierarchy? AudioParent { get; } = parent;
        public IAudioHandler? AudioHandler { get; } = handler;
    }

    private static (PlatformAudioHandler Handler, IAudioClip Clip) ManagerHandler(HeadlessHost host, bool overrideSubmit)
    {
        var clip = new NullAudioDevice.NullClip("submit", 0.1f);
        // Built as a template would be: fields are set before the components wake up.
        var handler = host.Engine.Construct(() =>
        {
            var go = host.Engine.CreateObject("manager");
            var source = go.AddComponent<AudioSource>();
            var h = go.AddComponent<PlatformAudioHandler>();
            h.Source = source;
            // Clip and volume are filled in either way, so the flag alone decides whether the
            // handler takes the event.
            h.SubmitSound = new PlatformAudioOverride { Override = overrideSubmit, Clip = clip, Volume = 0.5f };
            return h;
        });
        return (handler, clip);
    }

    [Fact]
    public void A_sound_climbs_to_the_manager_and_plays_its_clip_through_the_pause()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        var (handler, _) = ManagerHandler(host, overrideSubmit: true);
        // The handler sits two levels above the control, and the links between have none, so the
        // event has to climb past them.
        var panel = new Element(new Element(null, handler), null);
        var control = new Element(panel, null);
        control.PlaySound(SoundId.Submit);
        Assert.Equal(("submit", 0.5f, false, true), Assert.Single(host.Audio.Played));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Without_a_taker_the_event_is_logged_and_null_handlers_silence_it()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        var (handler, _) = ManagerHandler(host, overrideSubmit: false);
        var control = new Element(new Element(new Element(null, handler), null), null);
        // Submit is raised twice and Cancel once, yet two warnings are expected: the report is
        // kept per kind of sound.
        control.PlaySound(SoundId.Submit);
        control.PlaySound(SoundId.Submit);
        control.PlaySound(SoundId.Cancel);
        // Each kind once, however often it is raised.
        Assert.Equal(
            new[] { "No sound played for event: Submit (no handler takes it; reported once)", "No sound played for event: Cancel (no handler takes it; reported once)" },
            log.Warnings);
        Assert.Empty(host.Audio.Played);

        // Select has not been reported in this test, so the once-only rule cannot explain the
        // missing warning: the null handler took the event and ended the climb.
        var silent = host.Engine.CreateObject("silent").AddComponent<NullAudioHandler>();
        new Element(new Element(null, silent), null).PlaySound(SoundId.Select);
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void A_control_handler_without_the_override_passes_the_event_up_and_unknown_ids_warn()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        var controlHandler = host.Engine.CreateObject("c").AddComponent<PlatformAudioHandler>();
        var panelHandler = host.Engine.CreateObject("p").AddComponent<PlatformAudioHandler>();
        // The override is on but has no clip. That is enough to take the event, so the empty
        // warning list shows that it got past the control's handler and was accepted here.
        panelHandler.SelectSound = new PlatformAudioOverride { Override = true };
        new Element(new Element(null, panelHandler), controlHandler).PlaySound(SoundId.Select);
        Assert.Empty(log.Warnings);
        // The cast makes an id the handler has no case for. Calling the handler directly, without
        // a chain, shows that it answers false and logs its own warning.
        Assert.False(controlHandler.PlaySound((SoundId)42));
        Assert.Contains("[PlatformAudioHandler] Unhandled sound: 42", log.Warnings);
    }
}
