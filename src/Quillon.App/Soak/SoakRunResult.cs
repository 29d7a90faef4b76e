namespace Quillon.App.Soak;

/// <summary>What one run of the play bot did and found; written by the run, read by the soak.</summary>
public sealed class SoakRunResult
{
    public int Run { get; set; }
    public int Seed { get; set; }

    /// <summary>Why the run ended: "story finished", "scene limit", "time limit", "check failed", "exited".</summary>
    public string End { get; set; } = "exited";

    public bool StoryFinished { get; set; }
    public double Seconds { get; set; }
    public List<string> Chapters { get; set; } = new();
    public int Scenes { get; set; }
    public int Choices { get; set; }
    public int ChoicesTimedOut { get; set; }
    public int Pauses { get; set; }
    public int LanguageChanges { get; set; }
    public int SubtitleSizeChanges { get; set; }
    public int VolumeChanges { get; set; }
    public int Skips { get; set; }
    public int Cuts { get; set; }
    public double WorstCutInterval { get; set; }
    public int QuitsToMenu { get; set; }
    public int Continues { get; set; }
    public int ContinuesChecked { get; set; }
    public int StatsVisits { get; set; }
    public int AchievementsVisits { get; set; }
    public int OptionsVisits { get; set; }
    public int Resizes { get; set; }
    public int SubtitleCuesSeen { get; set; }
    public int Inputs { get; set; }

    /// <summary>Seconds of sound the output reports playing minus the picture clock's time (positive: the sound is ahead), the worst of all samples.</summary>
    public double WorstAvOffset { get; set; }
    public string WorstAvClip { get; set; } = "";
    public int AvSamples { get; set; }
    public long PeakWorkingSet { get; set; }
    public List<string> Failures { get; set; } = new();
    public List<string> LogTail { get; set; } = new();
}
