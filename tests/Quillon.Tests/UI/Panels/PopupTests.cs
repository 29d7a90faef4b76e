/*
 * Checks popup controls with their dialog and rows, the language popup, and the dots that mirror a
 * control's list. The tests use PanelRig only for its host, event system and localisation; Build
 * is not called, so there is no panel manager in the scene. MakePopup constructs a popup wired to
 * a hidden dialog, and a test then opens it by click, submit or Press and chooses a row through
 * that row's button. Most effects are checked straight after the call, and a frame is stepped only
 * where rows or dots need time to settle.
 */
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.UI.Panels;

/// <summary>
/// xUnit creates a new instance for each test, so every test gets its own rig and disposes it
/// afterwards.
/// </summary>
public sealed class PopupTests : IDisposable
{
    // The host, event system and test localisation the panel tests share.
    private readonly PanelRig _Rig = new();

    public void Dispose() => _Rig.Dispose();

    private Quillon.Framework.Engine Engine => _Rig.Engine;

    /// <summary>
    /// Makes the template from which the dialog creates its rows. TItem picks the row class, and
    /// labelId is the id the label carries before the row is configured.
    /// </summary>
    private static Template Row<TItem>(string labelId) where TItem : PopupControlItem, new() => new("Row", (engine, parent) =>
    {
        var o = engine.CreateObject("Row", parent);
        o.GetOrAddRect();
        var item = o.AddComponent<TItem>();
        item.Button = o.AddComponent<UIButton>();
        item.Label = engine.CreateObject("Label", o).AddComponent<LocalizedRichText>();
        item.Label.LocalizationId = labelId;
        return o;
    });

    /// <summary>
    /// Returns the popup with its dialog, its label and a list that receives the popup's index at
    /// each OnChange.
    /// </summary>
    private (T Control, PopupControlDialog Dialog, LocalizedText Label, List<int> Changes) MakePopup<T, TItem>(params string[] items)
        where T : PopupControl, new() where TItem : PopupControlItem, new()
    {
        var changes = new List<int>();
        var parts = Engine.Construct(() =>
        {
            var dialogObject = Engine.CreateObject("Dialog");
            dialogObject.GetOrAddRect();
            var dialog = dialogObject.AddComponent<PopupControlDialog>();
            dialog.Heading = Engine.CreateObject("Heading", dialogObject).AddComponent<LocalizedRichText>();
            dialog.ItemParent = Engine.CreateObject("Rows", dialogObject).GetOrAddRect();
            dialog.ItemPrefab = Row<TItem>("lang_name");
            // The dialog starts hidden, so a test that finds it active knows that the popup opened
            // it.
            dialogObject.SetActive(false);

            var o = Engine.CreateObject("Popup");
            o.GetOrAddRect();
            o.AddComponent<SoundRecorder>();
            var control = o.AddComponent<T>();
            control.ListItems.AddRange(items);
            control.PopupDialog = dialog;
            control.PopupHeadingLocalizationId = "opt_size";
            var label = Engine.CreateObject("Label", o).AddComponent<LocalizedText>();
            control.ItemLabel = label;
            // Subscribed during construction, so changes raised while the popup starts up can land
            // in the list too.
            control.OnChange += () => changes.Add(control.Index);
            return (control, dialog, label);
        });
        return (parts.control, parts.dialog, parts.label, changes);
    }

    /// <summary>
    /// Rows that are destroyed but still listed under the parent are left out, so the count covers
    /// living rows only.
    /// </summary>
    private static List<GameObject> LiveRows(PopupControlDialog dialog) =>
        dialog.ItemParent!.GameObject.Children.Where(c => c.IsAlive).ToList();

    [Fact]
    public void Choosing_a_row_sets_the_index_closes_the_dialog_and_gives_the_selection_back()
    {
        var (control, dialog, label, changes) = MakePopup<PopupControl, PopupControlItem>("small", "medium", "large");
        Assert.Equal("small", label.LocalizationId);
        // Drops whatever start-up recorded, so that the list below holds only the user's choice.
        changes.Clear();

        control.OnPointerClick(new PointerEventData(_Rig.Events));
        Assert.True(dialog.GameObject.ActiveSelf);
        // The open dialog takes the selection, which has to return to the popup when a row is
        // chosen.
        Assert.Same(dialog.GameObject, _Rig.Events.CurrentSelectedGameObject);
        Assert.Equal("en:opt_size", dialog.Heading!.Text);
        Assert.Equal(new[] { "en:small", "en:medium", "en:large" }, dialog.Items.Select(i => i.Label!.Text));

        // Submit and cancel sent to the dialog itself must neither close it nor change the index;
        // here only a row ends the choice.
        ExecuteEvents.Execute<ICancelHandler>(dialog.GameObject, _Rig.Events.BaseEventDataCache);
        ExecuteEvents.Execute<ISubmitHandler>(dialog.GameObject, _Rig.Events.BaseEventDataCache);
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Same(dialog.GameObject, _Rig.Events.CurrentSelectedGameObject);
        Assert.Empty(changes);

        // The third row has index 2, so the change list becomes { 2 } and the label "en:large",
        // all within this call.
        dialog.Items[2].Button!.Press();
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("en:large", label.Text);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Same(control.GameObject, _Rig.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Opening_the_same_popup_twice_leaves_one_row_per_item()
    {
        var (control, dialog, _, _) = MakePopup<PopupControl, PopupControlItem>("a", "b", "c");
        control.Press();
        _Rig.Host.Step();
        control.HidePopup();
        control.Press();
        _Rig.Host.Step();
        // Rows left over from the first opening would make this 6.
        Assert.Equal(3, LiveRows(dialog).Count);
        Assert.Equal(3, dialog.Items.Count);

        var clicks = 0;
        dialog.Items[0].Button!.OnClick.AddListener(() => clicks++);
        // Configuring a row again must replace its listeners, not add to them: the test's own
        // listener goes and only the new one remains. Configuring must not trigger a click either.
        dialog.Items[0].Configure(0, "a", _ => { });
        Assert.Equal(1, dialog.Items[0].Button!.OnClick.ListenerCount);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Submit_on_a_popup_opens_it_and_a_non_interactable_popup_stays_closed()
    {
        var (control, dialog, _, _) = MakePopup<PopupControl, PopupControlItem>("a", "b");
        control.Interactable = false;
        control.OnPointerClick(new PointerEventData(_Rig.Events));
        Assert.False(dialog.GameObject.ActiveSelf);

        control.Interactable = true;
        control.OnSubmit(_Rig.Events.BaseEventDataCache);
        Assert.True(dialog.GameObject.ActiveSelf);
        // One sound in total: the refused click played nothing and the accepted submit played
        // once.
        Assert.Equal(new[] { SoundId.Submit }, control.GetComponent<SoundRecorder>()!.Sounds);
    }

    [Fact]
    public void The_language_popup_switches_at_once_when_a_row_is_chosen_but_never_when_it_is_created()
    {
        var system = _Rig.Localization;
        // Set before the listener is attached, so this switch does not appear in the recorded
        // changes.
        system.CurrentLanguage = "fr";
        var changed = new List<string>();
        LocalizationSystem.OnLanguageChanged += changed.Add;

        var (control, dialog, label, _) = MakePopup<LanguagePopupControl, LanguagePopupControlItem>();
        _Rig.Host.Step();
        // The test table disables "de", so the popup must leave it out of its list.
        Assert.Equal(new[] { "en", "fr", "it" }, control.ListItems);
        Assert.Equal("fr", control.LanguageId);
        Assert.Equal("fr", label.LocalizationId);
        // The language ids are keys as well, so the name of "fr" shown in French is "fr:fr".
        Assert.Equal("fr:fr", label.Text);
        // Taking over the current language at creation must not count as a switch.
        Assert.Empty(changed);

        control.Press();
        // Each row keeps its authored id and shows it in the language it stands for.
        Assert.Equal(new[] { "en:lang_name", "fr:lang_name", "it:lang_name" }, dialog.Items.Select(i => i.Label!.Text));
        Assert.All(dialog.Items, i => Assert.Equal("lang_name", i.Label!.LocalizationId));
        dialog.Items[0].Button!.Press();
        Assert.Equal("en", system.CurrentLanguage);
        Assert.Equal(new[] { "en" }, changed);

        control.LanguageId = "fr";
        // An id that is not in the list is ignored: the language stays "fr" and no further change
        // is reported.
        control.LanguageId = "xx";
        Assert.Equal("fr", system.CurrentLanguage);
        Assert.Equal(new[] { "en", "fr" }, changed);
    }

    [Fact]
    public void Item_indicators_follow_the_list_length_and_light_the_current_item()
    {
        var white = new Color(1, 1, 1);
        var grey = new Color(0.5f, 0.5f, 0.5f);
        var dot = new Template("Dot", (engine, parent) =>
        {
            var o = engine.CreateObject("Dot", parent);
            o.AddComponent<UIImage>();
            return o;
        });
        var (toggle, indicator) = Engine.Construct(() =>
        {
            var o = Engine.CreateObject("Toggle");
            o.AddComponent<SoundRecorder>();
            var t = o.AddComponent<ToggleControl>();
            t.ListItems.AddRange(new[] { "a", "b", "c" });
            var i = o.AddComponent<ItemIndicator>();
            i.IndicatorPrefab = dot;
            i.IndicatorParent = Engine.CreateObject("Dots", o).GetOrAddRect();
            return (t, i);
        });
        _Rig.Host.Step();
        Assert.Equal(3, indicator.Indicators.Count);
        // Kept to prove below that a longer list adds dots and reuses the existing ones.
        var first = indicator.Indicators[0];

        toggle.ListItems.AddRange(new[] { "d", "e" });
        // Index 3 is the fourth item, so the fourth of the five dots must turn white.
        toggle.Index = 3;
        _Rig.Host.Step();
        Assert.Equal(5, indicator.Indicators.Count);
        Assert.Same(first, indicator.Indicators[0]);
        Assert.Equal(new[] { grey, grey, grey, white, grey }, indicator.Indicators.Select(o => o.GetComponent<UIImage>()!.Color));
        Assert.Equal(5, indicator.IndicatorParent!.GameObject.Children.Count);

        // Leaves "a" and "b". The old index 3 is now past the end, so it is set to 0 before the
        // next frame runs.
        toggle.ListItems.RemoveRange(2, 3);
        toggle.Index = 0;
        _Rig.Host.Step();
        Assert.Equal(2, indicator.Indicators.Count);
        // The parent's children are counted as well, so surplus dots must leave the scene and not
        // just the indicator's list.
        Assert.Equal(2, indicator.IndicatorParent.GameObject.Children.Count);
        Assert.Equal(new[] { white, grey }, indicator.Indicators.Select(o => o.GetComponent<UIImage>()!.Color));
    }
}
