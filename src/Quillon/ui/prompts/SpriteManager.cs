/*
 * Answers, for an action's name, which button picture and label a prompt should show. The template
 * supplies the picture sets, Awake settles the fallback set and subscribes to controller changes,
 * and SetPlayerActions brings the actions; until that call the tables are empty. Both
 * SetPlayerActions and a controller change run RebuildTables, which tries each action's bindings
 * through TryEnter, and then FireChanged, so listeners read finished tables. The getters only look
 * names up and never work out a binding themselves.
 */
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>
/// Keeps, for every input action, the picture and the name of the controller control bound to it,
/// from the picture set of the active controller's family (the Xbox set when the family has none).
/// The tables are rebuilt when the action set arrives and whenever the active controller changes;
/// prompt elements refresh on <see cref="OnSpriteDatabaseChanged"/>.
/// </summary>
public sealed class SpriteManager : MonoSingletonPrefab<SpriteManager>
{
    public const string TEMPLATE_NAME = "SpriteManager";

    /// <summary>The name given to an action no binding of which has a picture.</summary>
    public const string NO_HANDLE = "None";

    /// <summary>
    /// Searched again on each rebuild, but the fallback is chosen from it once, in Awake, so the
    /// Xbox set has to be in the list by then.
    /// </summary>
    public List<SpriteDatabase> Databases = new();

    public List<KeyboardSprite> KeyboardSprites = new();

    public List<MouseSprite> MouseSprites = new();

    /// <summary>
    /// Null until a rebuild with an action set has run, and still null after it if there is neither
    /// a matching set nor a fallback.
    /// </summary>
    private SpriteDatabase? _CurrentDatabase;
    private SpriteDatabase? _FallbackDatabase;
    private InputActionSetBase? _ActionSet;
    /// <summary>
    /// Both tables are cleared and filled together and hold the same keys, compared
    /// case-sensitively. A null sprite means a known action without a picture; a missing key means
    /// an unknown action.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _ControllerSpriteCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _ControllerHandleCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the very manager Awake subscribed to, whatever
    /// Current is by then.
    /// </summary>
    private InputDeviceManager? _Devices;

    // Each set's controls without a name, warned about once.
    private readonly HashSet<(string Set, InputControlType Control)> _MissingHandles = new();

    /// <summary>Fired after the tables are rebuilt.</summary>
    public event Action? OnSpriteDatabaseChanged;

    /// <summary>The set the tables were last built from.</summary>
    public SpriteDatabase? CurrentDatabase => _CurrentDatabase;

    public SpriteDatabase? FallbackDatabase => _FallbackDatabase;

    /// <summary>
    /// Registers the service's template: the built-in picture sets over the PNG files in
    /// <paramref name="promptsFolder"/> (default: "prompts" in the application's read-only data).
    /// </summary>
    public static void RegisterTemplate(TemplateRegistry templates, string? promptsFolder)
    {
        templates.Register(TEMPLATE_NAME, (engine, parent) =>
        {
            var go = engine.CreateObject(TEMPLATE_NAME, parent);
            var manager = go.AddComponent<SpriteManager>();
            // The default folder is worked out inside the delegate, since the engine that knows
            // the data path is passed in only when the template is built.
            manager.Databases = PromptPictures.DefaultDatabases(promptsFolder ?? Path.Combine(engine.Platform.Paths.ReadOnlyDataPath, "prompts"));
            return go;
        });
    }

    protected override void Awake()
    {
        _Devices = InputDeviceManager.Current;
        if (_Devices != null)
        {
            _Devices.ActiveDeviceChanged += OnActiveDeviceChanged;
        }
        _FallbackDatabase = Databases.Find(static d => d.DeviceClass == InputDeviceClass.Controller && d.DeviceStyle == InputDeviceStyle.XboxOne);
        if (_FallbackDatabase == null)
        {
            Log.Error(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "[SpriteManager] No fallback database found: {0}, {1}",
                InputDeviceClass.Controller,
                InputDeviceStyle.XboxOne));
        }
    }

    protected override void OnDestroy()
    {
        // The device manager's event would otherwise go on holding and calling this object after
        // its destruction.
        if (_Devices != null)
        {
            _Devices.ActiveDeviceChanged -= OnActiveDeviceChanged;
        }
    }

    /// <summary>Takes the game's action set and builds the tables from it.</summary>
    public void SetPlayerActions(InputActionSetBase? actionSet)
    {
        // A null set is accepted: the tables end up empty, an error is logged and listeners are
        // still told. Nothing here watches the bindings, so a change to them shows only after the
        // next rebuild.
        _ActionSet = actionSet;
        RebuildTables();
        FireChanged();
    }

    /// <summary>
    /// Null has three causes: an empty name or an unknown action, both logged as errors, and a
    /// known action without a picture, which is not logged here.
    /// </summary>
    public Sprite? GetSpriteForAction(string? actionName) => Lookup(_ControllerSpriteCache, actionName, "sprite cache");

    public Sprite? GetControllerSpriteForAction(string? actionName) => GetSpriteForAction(actionName);

    public string? GetHandleForAction(string? actionName) => Lookup(_ControllerHandleCache, actionName, "handle cache");

    public string? GetControllerHandleForAction(string? actionName) => GetHandleForAction(actionName);

    private void OnActiveDeviceChanged(InputDevice device)
    {
        // When the controller goes away the tables stay as they are, so prompts keep the last
        // pad's pictures. The argument is only tested; RebuildTables reads the device from the
        // action set.
        if (device.IsNull)
        {
            return;
        }
        RebuildTables();
        FireChanged();
    }

    private static TValue? Lookup<TValue>(Dictionary<string, TValue> table, string? actionName, string what)
        where TValue : class?
    {
        if (string.IsNullOrEmpty(actionName))
        {
            Log.Error("[SpriteManager] No action name specified");
            return null;
        }
        if (!table.TryGetValue(actionName, out var value))
        {
            Log.Error("[SpriteManager] Action '" + actionName + "' not found in " + what);
            return null;
        }
        return value;
    }

    private void RebuildTables()
    {
        _ControllerSpriteCache.Clear();
        _ControllerHandleCache.Clear();
        if (_ActionSet == null)
        {
            Log.Error("[SpriteManager] No action set specified");
            return;
        }
        var device = _ActionSet.ActiveDevice;
        _CurrentDatabase = device.IsNull
            ? _FallbackDatabase
            : Databases.Find(d => d.DeviceClass == device.DeviceClass && d.DeviceStyle == device.DeviceStyle) ?? _FallbackDatabase;
        foreach (var action in _ActionSet.Actions)
        {
            // The first pass takes only controls the active device really has; the second runs
            // only if that fails and also accepts controls the device lacks. If PlatformBindings
            // holds just Menu, the pad has no Menu and Bindings holds FaceButton1, the action gets
            // the FaceButton1 picture.
            if (!TryEnter(action, action.PlatformBindings, device, acceptLacking: false)
                && !TryEnter(action, action.Bindings, device, acceptLacking: true))
            {
                _ControllerSpriteCache[action.Name] = null;
                _ControllerHandleCache[action.Name] = NO_HANDLE;
            }
        }
    }

    /// <summary>
    /// Enters the first controller binding that passes the acceptLacking test and has an entry in
    /// the current set, so the order of the bindings is their priority. False means nothing was
    /// written, and the caller may try another list.
    /// </summary>
    private bool TryEnter(InputAction action, IEnumerable<InputBinding> bindings, InputDevice device, bool acceptLacking)
    {
        if (_CurrentDatabase == null)
        {
            return false;
        }
        foreach (var binding in bindings)
        {
            if (binding is not ControllerBinding controllerBinding || controllerBinding.Control == InputControlType.None)
            {
                continue;
            }
            var control = device.GetControl(controllerBinding.Control);
            if (control.IsNull && !acceptLacking)
            {
                continue;
            }
            var entry = _CurrentDatabase.Entries.Find(e => e.ControlType == controllerBinding.Control);
            if (entry == null)
            {
                continue;
            }
            // The label is chosen in order: the entry's override, the connected device's own
            // handle, then the set's name for the control. A PlayStation pad's own wording thus
            // wins over the built-in name.
            string name;
            if (!string.IsNullOrEmpty(entry.OverrideName))
            {
                name = entry.OverrideName;
            }
            else if (!control.IsNull)
            {
                name = control.Handle;
            }
            else if (!string.IsNullOrEmpty(entry.Name))
            {
                // No controller (or one without this control): the set's own name for it.
                name = entry.Name;
            }
            else
            {
                name = control.Handle;
                // Add answers true only the first time a pair is seen, so repeated rebuilds do not
                // repeat the warning.
                if (_MissingHandles.Add((_CurrentDatabase.Name, controllerBinding.Control)))
                {
                    Log.Warning(string.Format(
                        System.Globalization.CultureInfo.InvariantCulture,
                        "[SpriteManager] Missing handle for {0} in {1}",
                        controllerBinding.Control,
                        _CurrentDatabase.Name));
                }
            }
            // An entry with a null Sprite still counts as found, so later bindings are not tried.
            _ControllerSpriteCache[action.Name] = entry.Sprite;
            _ControllerHandleCache[action.Name] = name;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Calls the listeners one by one from a snapshot, so one that subscribes or unsubscribes
    /// during the round changes only the next round. An exception is logged and ends the round
    /// without reaching the caller.
    /// </summary>
    private void FireChanged()
    {
        var listeners = OnSpriteDatabaseChanged;
        if (listeners == null)
        {
            return;
        }
        foreach (var listener in listeners.GetInvocationList().Cast<Action>())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "An exception occurred in the OnSpriteDatabaseChanged callback");
                return;
            }
        }
    }
}
