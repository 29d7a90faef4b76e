/*
 * Builds the game's table of input actions: the constructor first creates each action, then
 * combines four of them into a two-axis one, and last attaches controller controls and keys. Prev
 * and Next have controller bindings only; the other one-axis actions have a key as well. Values
 * are not read here: the base class steps the actions once per frame, and each action takes the
 * largest value among its bindings.
 */
using Quillon.Framework;
namespace Quillon.UI;

/// <summary>The game's actions and their default bindings.</summary>
public sealed class InputActionSet : InputActionSetBase
{
    public InputActionSet(InputDeviceManager devices)
        : base(devices)
    {
        // Creation order is also the order in which the base class steps the actions, so when two
        // of them are activated by different source kinds in one frame, the later one decides the
        // last input type. A repeated name throws.
        Submit = CreateAction("Submit");
        Cancel = CreateAction("Cancel");
        Restore = CreateAction("Restore");
        DpadUp = CreateAction("DpadUp");
        DpadDown = CreateAction("DpadDown");
        DpadLeft = CreateAction("DpadLeft");
        DpadRight = CreateAction("DpadRight");
        Pause = CreateAction("Pause");
        Stats = CreateAction("Stats");
        Prev = CreateAction("Prev");
        Next = CreateAction("Next");
        Skip = CreateAction("Skip");
        Back = CreateAction("Back");
        // Arguments run negative X, positive X, negative Y, positive Y, so down comes before up
        // and a full DpadUp gives Y = 1.
        Dpad = CreateTwoAxisAction(DpadLeft, DpadRight, DpadDown, DpadUp);

        // The prompt pictures look bindings up in this order.
        Bind(Submit, InputControlType.FaceButton1);
        Bind(Cancel, InputControlType.FaceButton2);
        // FaceButton2 drives both Cancel and Back, so one press sets off both actions; Escape is
        // likewise shared by Cancel and Pause, and RightBumper by Skip and Next.
        Bind(Back, InputControlType.FaceButton2);
        Bind(Submit, Key.Enter);
        Bind(Cancel, Key.Escape);
        Bind(Back, Key.Backspace);
        Bind(Restore, InputControlType.FaceButton4);
        Bind(Restore, Key.Delete);
        Bind(Skip, InputControlType.RightBumper);
        Bind(Skip, Key.Tab);
        // A stick pushed to 0.4 gives the action the value 0.4 without pressing it, as that needs
        // more than 0.5; the pad button or key gives 1.
        Bind(DpadUp, InputControlType.LeftStickUp);
        Bind(DpadUp, InputControlType.DpadUp);
        Bind(DpadUp, Key.Up);
        Bind(DpadDown, InputControlType.LeftStickDown);
        Bind(DpadDown, InputControlType.DpadDown);
        Bind(DpadDown, Key.Down);
        Bind(DpadLeft, InputControlType.LeftStickLeft);
        Bind(DpadLeft, InputControlType.DpadLeft);
        Bind(DpadLeft, Key.Left);
        Bind(DpadRight, InputControlType.LeftStickRight);
        Bind(DpadRight, InputControlType.DpadRight);
        Bind(DpadRight, Key.Right);
        // A control the active controller lacks reads as 0 and so adds nothing to the largest
        // value, which lets one action list the buttons of several families.
        Bind(Pause, InputControlType.Start);
        Bind(Pause, InputControlType.Menu);
        Bind(Pause, InputControlType.Options);
        Bind(Pause, InputControlType.Plus);
        Bind(Pause, Key.Escape);
        Bind(Stats, InputControlType.Back);
        Bind(Stats, InputControlType.View);
        Bind(Stats, InputControlType.TouchPadButton);
        Bind(Stats, InputControlType.Minus);
        Bind(Stats, Key.S);
        Bind(Prev, InputControlType.LeftBumper);
        Bind(Next, InputControlType.RightBumper);
    }

    public InputAction Submit { get; }

    public InputAction Cancel { get; }

    public InputAction Restore { get; }

    public InputAction DpadUp { get; }

    public InputAction DpadDown { get; }

    public InputAction DpadLeft { get; }

    public InputAction DpadRight { get; }

    public InputAction Pause { get; }

    public InputAction Stats { get; }

    public InputAction Prev { get; }

    public InputAction Next { get; }

    public InputAction Skip { get; }

    public InputAction Back { get; }

    public InputTwoAxisAction Dpad { get; }
}
