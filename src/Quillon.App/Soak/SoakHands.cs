using System.Numerics;
using Quillon.Framework;
using Quillon.Platform.Headless;
namespace Quillon.App.Soak;

/// <summary>
/// The bot's fingers: presses, taps and drags fed to the game's input through the injection seam,
/// each held for a short real time so the game sees the press and the release on different frames.
/// </summary>
public sealed class SoakHands
{
    public const int PAD = 0;
    public const string PAD_NAME = "Xbox Wireless Controller";
    private const double HOLD = 0.06;

    private readonly InjectedInput _Input;
    private readonly List<(double At, Action Act)> _Later = new();
    private int _NextTouch;
    private bool _ActedThisFrame;

    public SoakHands(InjectedInput input)
    {
        _Input = input;
    }

    /// <summary>
    /// A press or a drag is still in progress, or a step of one was given this frame: the game reads
    /// the queued inputs once a frame, so a release and the next press given together would merge
    /// (the key seems held on, and the new press is lost).
    /// </summary>
    public bool Busy => _Later.Count > 0 || _ActedThisFrame;

    /// <summary>How many inputs the bot has given.</summary>
    public int Inputs { get; private set; }

    /// <summary>The last input given, for a trace.</summary>
    public string Last { get; private set; } = "";

    public void ConnectPad() => _Input.ConnectGamepad(PAD, PAD_NAME);

    /// <summary>Gives the steps that are due; called once a frame.</summary>
    public void Update(double now)
    {
        _ActedThisFrame = false;
        for (var i = 0; i < _Later.Count; i++)
        {
            if (_Later[i].At <= now)
            {
                var act = _Later[i].Act;
                _Later.RemoveAt(i--);
                act();
                _ActedThisFrame = true;
            }
        }
    }

    public void Key(Key key, double now)
    {
        Inputs++;
        Last = "key " + key;
        _Input.PressKey(key);
        _Later.Add((now + HOLD, () => _Input.ReleaseKey(key)));
    }

    public void Button(GamepadButton button, double now)
    {
        Inputs++;
        Last = "pad " + button;
        _Input.SetGamepadButton(PAD, button, true);
        _Later.Add((now + HOLD, () => _Input.SetGamepadButton(PAD, button, false)));
    }

    public void Tap(Vector2 at, double now)
    {
        Inputs++;
        Last = "tap " + at;
        var id = _NextTouch++ % 8;
        _Input.BeginTouch(id, at);
        _Later.Add((now + HOLD, () => _Input.EndTouch(id)));
    }

    /// <summary>A finger down at <paramref name="from"/>, moved in a few steps to <paramref name="to"/>, lifted.</summary>
    public void Drag(Vector2 from, Vector2 to, double now)
    {
        Inputs++;
        Last = "drag " + from + " to " + to;
        var id = _NextTouch++ % 8;
        _Input.BeginTouch(id, from);
        const int STEPS = 4;
        for (var i = 1; i <= STEPS; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)STEPS);
            _Later.Add((now + HOLD * i, () => _Input.MoveTouch(id, p)));
        }
        _Later.Add((now + HOLD * (STEPS + 1), () => _Input.EndTouch(id)));
    }
}
