using System.Runtime.CompilerServices;
using Quillon.Framework;
namespace Quillon.Core;

/// <summary>UI sound events raised by panels and controls.</summary>
public enum SoundId
{
    Activate = 0,
    Deactivate = 1,
    Select = 2,
    Submit = 3,
    Cancel = 4,
    Restore = 5,
    Toggle = 6,
    Slider = 7,
}

/// <summary>Takes a sound event: true when handled (played or silenced), false to let it climb.</summary>
public interface IAudioHandler
{
    bool PlaySound(SoundId id);
}

/// <summary>An element of the sound chain: control, then its panel, then the panel manager.</summary>
public interface IAudioHierarchy
{
    IAudioHierarchy? AudioParent { get; }

    IAudioHandler? AudioHandler { get; }
}

public static class AudioHierarchyExtension
{
    // The events already reported as unplayed, per logger (each game, and each test, has its own).
    private static readonly ConditionalWeakTable<Logger, HashSet<SoundId>> _Unplayed = new();

    /// <summary>
    /// Offers the event to each element's handler from <paramref name="start"/> upwards until one
    /// takes it. An event nothing takes is logged once per kind.
    /// </summary>
    public static void PlaySound(this IAudioHierarchy? start, SoundId id)
    {
        for (var current = start; current != null; current = current.AudioParent)
        {
            var handler = current.AudioHandler;
            if (handler != null && handler.PlaySound(id))
            {
                return;
            }
        }
        var logger = Log.Current;
        var reported = _Unplayed.GetOrCreateValue(logger);
        bool first;
        lock (reported)
        {
            first = reported.Add(id);
        }
        if (first)
        {
            logger.Warning("No sound played for event: " + id + " (no handler takes it; reported once)");
        }
    }
}

/// <summary>Silences the element it sits on (and, on a panel, the panel's controls without a handler).</summary>
public sealed class NullAudioHandler : Component, IAudioHandler
{
    public bool PlaySound(SoundId id) => true;
}

/// <summary>One sound of a <see cref="PlatformAudioHandler"/>.</summary>
public sealed class PlatformAudioOverride
{
    public bool Override;
    public IAudioClip? Clip;
    public float Volume = 1f;
}

/// <summary>Plays a configured clip per sound event on an audio source that is heard through the pause.</summary>
public sealed class PlatformAudioHandler : Component, IAudioHandler
{
    public AudioSource? Source;
    public PlatformAudioOverride ActivateSound = new();
    public PlatformAudioOverride DeactivateSound = new();
    public PlatformAudioOverride SubmitSound = new();
    public PlatformAudioOverride CancelSound = new();
    public PlatformAudioOverride RestoreSound = new();
    public PlatformAudioOverride SelectSound = new();
    public PlatformAudioOverride ToggleSound = new();
    public PlatformAudioOverride SliderSound = new();

    protected override void Awake()
    {
        if (Source != null)
        {
            Source.IgnoreListenerPause = true;
        }
    }

    public bool PlaySound(SoundId id)
    {
        var record = id switch
        {
            SoundId.Activate => ActivateSound,
            SoundId.Deactivate => DeactivateSound,
            SoundId.Select => SelectSound,
            SoundId.Submit => SubmitSound,
            SoundId.Cancel => CancelSound,
            SoundId.Restore => RestoreSound,
            SoundId.Toggle => ToggleSound,
            SoundId.Slider => SliderSound,
            _ => null,
        };
        if (record == null)
        {
            Log.Warning("[" + nameof(PlatformAudioHandler) + "] " + string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unhandled sound: {0}", id));
            return false;
        }
        return Play(record);
    }

    private bool Play(PlatformAudioOverride record)
    {
        if (!record.Override)
        {
            return false;
        }
        if (Source != null && record.Clip != null)
        {
            Source.PlayOneShot(record.Clip, record.Volume);
        }
        return true;
    }
}
