/*
 * Holds the submit, cancel, restore and move actions that the UI reads in one state object per
 * engine, looked up through the current engine on each access. Without a current engine a read
 * gives null but an assignment throws, so the engine must exist before the actions are set.
 */
using Quillon.Framework;
namespace Quillon.UI;

public partial class InputModule
{
    /// <summary>The actions the UI reads, set once by <see cref="InputSystem"/>; class-wide (kept per engine).</summary>
    public static InputAction? SubmitAction
    {
        get => Actions?.Submit;
        set => SetActions(s => s.Submit = value);
    }

    public static InputAction? CancelAction
    {
        get => Actions?.Cancel;
        set => SetActions(s => s.Cancel = value);
    }

    public static InputAction? RestoreAction
    {
        get => Actions?.Restore;
        set => SetActions(s => s.Restore = value);
    }

    public static InputTwoAxisAction? MoveAction
    {
        get => Actions?.Move;
        set => SetActions(s => s.Move = value);
    }

    private static ActionState? Actions => Engine.Current?.GetServiceState<ActionState>(typeof(InputModule));

    private static void SetActions(Action<ActionState> set)
    {
        // Throws because there would be nowhere to keep the assigned action.
        var state = Actions ?? throw new InvalidOperationException("The input module's actions need a current engine.");
        set(state);
    }

    private sealed class ActionState
    {
        /// <summary>
        /// Null until assigned, so readers must expect null even with an engine running.
        /// </summary>
        public InputAction? Submit;
        public InputAction? Cancel;
        public InputAction? Restore;
        public InputTwoAxisAction? Move;
    }
}
