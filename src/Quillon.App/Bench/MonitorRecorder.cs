using System.Diagnostics;

namespace Quillon.App.Bench;

/// <summary>
/// Records what the audio server's default sink really plays (its monitor, through the parec tool) and
/// finds the onsets of the bench clips' beeps: a 1760 Hz tone replacing the 440 Hz one at the start of
/// every second. Each onset is stamped on the caller's stopwatch, so it can be set against the moment the
/// picture of the same media time was shown.
/// </summary>
internal sealed class MonitorRecorder : IDisposable
{
    private const int RATE = 48_000;

    /// <summary>Zero crossings closer than this belong to the beep (1760 Hz: 0.28 ms apart; 440 Hz: 1.14 ms).</summary>
    private const double BEEP_GAP = 0.6e-3;

    /// <summary>Peak level below which the signal is taken as silence (the clips' tone peaks at 0.125).</summary>
    private const float MIN_TONE = 0.03f;

    private readonly Stopwatch _Clock;
    private readonly Process _Process;
    private readonly Thread _Reader;
    private readonly List<double> _Onsets = new();
    private readonly object _Gate = new();
    private long _SampleIndex;
    private double _LastCrossing = double.NaN;
    private float _LastSample;
    private float _Peak;
    private int _ShortGaps;
    private double _RunStart;
    private double _LastBeepAt = double.NegativeInfinity;
    private double _Anchor = double.NaN;
    private long _AnchorIndex;

    private MonitorRecorder(Stopwatch clock, Process process)
    {
        _Clock = clock;
        _Process = process;
        _Reader = new Thread(Read) { IsBackground = true, Name = SeamBench.INSTRUMENT_THREAD + "monitor" };
        _Reader.Start();
    }

    /// <summary>Starts recording; null (with the reason) when there is no PulseAudio server or parec tool.</summary>
    public static MonitorRecorder? TryStart(Stopwatch clock, out string? why)
    {
        why = null;
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", "@DEFAULT_MONITOR@", "--raw", "--format=float32le", "--rate=" + RATE, "--channels=1", "--latency-msec=5" })
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            Thread.Sleep(200);
            if (p.HasExited)
            {
                why = "parec could not record the sink's monitor (no PulseAudio server?)";
                return null;
            }
            return new MonitorRecorder(clock, p);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = "parec is not available: " + e.Message;
            return null;
        }
    }

    /// <summary>Stopwatch times (seconds) at which a beep began to play.</summary>
    public IReadOnlyList<double> Onsets
    {
        get
        {
            lock (_Gate)
            {
                return _Onsets.ToArray();
            }
        }
    }

    private void Read()
    {
        var stream = _Process.StandardOutput.BaseStream;
        var bytes = new byte[4096];
        var carry = 0;
        try
        {
            while (true)
            {
                var n = stream.Read(bytes, carry, bytes.Length - carry);
                if (n <= 0)
                {
                    return;
                }
                var now = _Clock.Elapsed.TotalSeconds;
                var total = carry + n;
                var samples = total / 4;
                // The last sample read was played just now; earlier ones at the sample rate before it. The
                // stamps are anchored once and then counted, so the read's own jitter does not enter them.
                var firstIndex = _SampleIndex;
                if (double.IsNaN(_Anchor) || now - SampleTime(firstIndex + samples - 1) < 0)
                {
                    _Anchor = now;
                    _AnchorIndex = firstIndex + samples - 1;
                }
                for (var i = 0; i < samples; i++)
                {
                    Sample(BitConverter.ToSingle(bytes, i * 4), firstIndex + i);
                }
                _SampleIndex += samples;
                carry = total - samples * 4;
                Array.Copy(bytes, samples * 4, bytes, 0, carry);
            }
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private double SampleTime(long index) => _Anchor + (double)(index - _AnchorIndex) / RATE;

    private void Sample(float value, long index)
    {
        var previous = _LastSample;
        _LastSample = value;
        // Only a tone counts: the near-silence of a coded quiet passage crosses zero at random.
        _Peak = Math.Max(Math.Abs(value), _Peak * 0.995f);
        if (_Peak < MIN_TONE)
        {
            _ShortGaps = 0;
            return;
        }
        if (!(previous < 0 && value >= 0) && !(previous >= 0 && value < 0))
        {
            return;
        }
        // The crossing, interpolated between the two samples.
        var fraction = previous == value ? 0 : previous / (previous - value);
        var t = SampleTime(index - 1) + fraction / RATE;
        var gap = t - _LastCrossing;
        _LastCrossing = t;
        if (gap < BEEP_GAP)
        {
            if (_ShortGaps == 0)
            {
                _RunStart = t - gap;
            }
            _ShortGaps++;
            // Eight short gaps in a row (about a millisecond) is a beep, not a glitch.
            if (_ShortGaps == 8 && _RunStart - _LastBeepAt > 0.5)
            {
                _LastBeepAt = _RunStart;
                lock (_Gate)
                {
                    _Onsets.Add(_RunStart);
                }
            }
        }
        else
        {
            _ShortGaps = 0;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_Process.HasExited)
            {
                _Process.Kill();
            }
            _Process.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        _Reader.Join(2000);
        _Process.Dispose();
    }
}
