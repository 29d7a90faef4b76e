using Quillon.Core;
using Quillon.Framework;
namespace Quillon.UI;

/// <summary>
/// The game's named input actions with their default bindings. Game code polls the actions
/// (<see cref="InputAction.WasPressed"/>); the UI actions go to the <see cref="InputModule"/>.
/// Also keeps the mouse cursor hidden while a controller is in use.
/// </summary>
public sealed class InputSystem : MonoSingletonPrefab<InputSystem>
{
    /// <summary>The name of the built-in template the service is cloned from.</summary>
    public const string TEMPLATE_NAME = "InputSystem";

    private InputActionSet? _ActionSet;

    public InputActionSet? ActionSet => _ActionSet;

    public InputAction? Submit { get; private set; }

    public InputAction? Cancel { get; private set; }

    public InputAction? Restore { get; private set; }

    public InputAction? Pause { get; private set; }

    public InputAction? Stats { get; private set; }

    public InputAction? Prev { get; private set; }

    public InputAction? Next { get; private set; }

    public InputAction? Skip { get; private set; }

    public InputAction? Back { get; private set; }

    public InputTwoAxisAction? Dpad { get; private set; }

    /// <summary>Creates the service (once, at start-up, after the first scene has loaded).</summary>
    public static void Init()
    {
        _ = Instance;
    }

    /// <summary>Registers the service's template (an object carrying only the service).</summary>
    public static void RegisterTemplate(TemplateRegistry templates)
    {
        templates.Register(TEMPLATE_NAME, static (engine, parent) =>
        {
            var go = engine.CreateObject(TEMPLATE_NAME, parent);
            go.AddComponent<InputSystem>();
            return go;
        });
    }

    protected override void Awake()
    {
        var devices = InputDeviceManager.Current ?? new InputDeviceManager(Engine.Input, () => Engine.Time.FrameCount);
        _ActionSet = new InputActionSet(devices);
        _ActionSet.LastInputTypeChanged += OnLastInputTypeChanged;
        Submit = _ActionSet.Submit;
        Cancel = _ActionSet.Cancel;
        Restore = _ActionSet.Restore;
        Pause = _ActionSet.Pause;
        Stats = _ActionSet.Stats;
        Prev = _ActionSet.Prev;
        Next = _ActionSet.Next;
        Skip = _ActionSet.Skip;
        Back = _ActionSet.Back;
        Dpad = _ActionSet.Dpad;
        InputModule.SubmitAction = Submit;
        InputModule.CancelAction = Cancel;
        InputModule.RestoreAction = Restore;
        InputModule.MoveAction = Dpad;
        SpriteManager.Instance?.SetPlayerActions(_ActionSet);
    }

    protected override void Update()
    {
        // Advances the actions every frame, so edges are never skipped when nobody polls.
        _ActionSet?.Update();
    }

    protected override void OnDestroy()
    {
        if (_ActionSet != null)
        {
            _ActionSet.LastInputTypeChanged -= OnLastInputTypeChanged;
        }
    }

    private void OnLastInputTypeChanged(InputSourceKind kind)
    {
        Engine.Input.CursorVisible = kind != InputSourceKind.Controller;
    }
}
