/*
 * Checks the showcase's panels page through simulated input on a headless host, and through the
 * pixels of a screenshot taken by the real application. The constructor builds the page and lets
 * it settle, and the Key, Pad and Tap helpers then each press, step one frame, release and step 20
 * more, so that the assertions read a state at rest. Rows are found by object name, "Row " plus an
 * id, both for the selection and for the controls. The headless tests also end by requiring that
 * no error was logged.
 */
using System.Numerics;
using Quillon.App.Showcase;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.Tests.Support;
using Quillon.UI;
namespace Quillon.Tests.UI.Panels;

/// <summary>The panels page of the showcase driven headlessly by keyboard, controller and touch, and once in a real window.</summary>
public sealed class ShowcasePanelsTests : IDisposable
{
    private readonly LogCapture _Log;
    private readonly HeadlessHost _Host;
    private readonly ShowcasePanelParts _Parts;

    public ShowcasePanelsTests()
    {
        _Log = Log.Capture();
        _Host = new HeadlessHost(logger: _Log.Logger);
        _Parts = ShowcasePanels.Build(_Host.Engine);
        // Gives the first panel time to appear and select its first row, which the tests take as
        // their starting point.
        _Host.Step(30);
    }

    public void Dispose()
    {
        // The host goes first because it logs through the capture's logger.
        _Host.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// Null when nothing is selected.
    /// </summary>
    private string? Selected => _Parts.EventSystem.CurrentSelectedGameObject?.Name;

    /// <summary>
    /// Because this method is called Key, the bare name means the method inside this class, so the
    /// tests write the enum out as Quillon.Framework.Key.
    /// </summary>
    private void Key(Key key)
    {
        _Host.Input.PressKey(key);
        _Host.Step();
        _Host.Input.ReleaseKey(key);
        _Host.Step(20);
    }

    /// <summary>
    /// Acts on gamepad 0, which the test must have connected beforehand.
    /// </summary>
    private void Pad(GamepadButton button)
    {
        _Host.Input.SetGamepadButton(0, button, true);
        _Host.Step();
        _Host.Input.SetGamepadButton(0, button, false);
        _Host.Step(20);
    }

    private void Tap(Vector2 at)
    {
        // The finger stays down for one frame, so that the press and the release are seen in
        // separate steps.
        _Host.Input.BeginTouch(0, at);
        _Host.Step();
        _Host.Input.EndTouch(0);
        _Host.Step(20);
    }

    /// <summary>
    /// Throws if the panel or the row does not exist or the control is not a T, so a renamed row
    /// fails here rather than in a later assertion.
    /// </summary>
    private T Control<T>(string panel, string row) where T : BaseControl =>
        (T)_Parts.Panels[panel].ControlList.First(c => c.Name == "Row " + row);

    [Fact]
    public void The_keyboard_moves_between_rows_changes_values_and_switches_panels()
    {
        Assert.Equal("Row open_options", Selected);
        Key(Quillon.Framework.Key.Down);
        Assert.Equal("Row subtitle_size", Selected);
        Key(Quillon.Framework.Key.Right);
        Assert.Equal(1, Control<ToggleControl>("Main", "subtitle_size").Index);
        // The first press returns to open_options, the top row, and the second wraps round to
        // quit, the last one. The Down below wraps back the same way.
        Key(Quillon.Framework.Key.Up);
        Key(Quillon.Framework.Key.Up);
        Assert.Equal("Row quit", Selected);

        Key(Quillon.Framework.Key.Down);
        Key(Quillon.Framework.Key.Enter);
        _Host.Step(30);
        Assert.Same(_Parts.Panels["Options"], _Parts.Manager.CurrentPanel);
        Assert.Equal("Row back", Selected);
        Assert.True(_Parts.Manager.CancelButton!.GameObject.ActiveSelf);
        Assert.False(_Parts.Manager.SubmitButton!.GameObject.ActiveSelf);

        Key(Quillon.Framework.Key.Escape);
        _Host.Step(30);
        Assert.Same(_Parts.Panels["Main"], _Parts.Manager.CurrentPanel);
        Assert.Equal("Row open_options", Selected);
        Assert.Empty(_Log.Errors);
    }

    [Fact]
    public void A_controller_scrolls_the_long_panel_and_restores_the_defaults()
    {
        _Host.Input.ConnectGamepad(0, "Xbox Controller");
        Pad(GamepadButton.FaceDown);
        _Host.Step(30);
        var options = _Parts.Panels["Options"];
        Assert.Same(options, _Parts.Manager.CurrentPanel);
        var scroll = options.ScrollRect!;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Starting on the first row, Count - 1 presses reach the last one without wrapping, and
        // the scroll position must then be 0, the bottom. One more press wraps to the first row
        // and has to bring the list back to the top.
        for (var i = 0; i < options.ControlList.Count - 1; i++)
        {
            Pad(GamepadButton.DpadDown);
        }
        Assert.Equal(options.ControlList[^1].Name, Selected);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        Pad(GamepadButton.DpadDown);
        Assert.Equal("Row back", Selected);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Pad(GamepadButton.DpadDown);
        Pad(GamepadButton.DpadRight);
        Pad(GamepadButton.DpadRight);
        var size = Control<ToggleControl>("Options", "subtitle_size");
        Assert.Equal(2, size.Index);
        // Two presses to the right left the index at 2, so the 1 read afterwards can only come
        // from restoring the default.
        Pad(GamepadButton.FaceUp);
        Assert.Equal(1, size.Index);
        Assert.Empty(_Log.Errors);
    }

    [Fact]
    public void The_keyboard_opens_a_popup_moves_along_its_rows_and_picks_one()
    {
        // Seven steps down from open_options reach the eighth row.
        for (var i = 0; i < 7; i++)
        {
            Key(Quillon.Framework.Key.Down);
        }
        Assert.Equal("Row subtitle_colour", Selected);
        var colour = Control<PopupControl>("Main", "subtitle_colour");
        Key(Quillon.Framework.Key.Enter);
        // Opening the popup selects the dialog itself and none of its items. Escape leaves it open
        // in that state, and the first Down moves on to item 0.
        Assert.Equal(colour.PopupDialog!.GameObject.Name, Selected);
        Key(Quillon.Framework.Key.Escape);
        Assert.True(colour.PopupDialog.GameObject.ActiveSelf);

        Key(Quillon.Framework.Key.Down);
        Assert.Same(colour.PopupDialog.Items[0].GameObject, _Parts.EventSystem.CurrentSelectedGameObject);
        Key(Quillon.Framework.Key.Down);
        Key(Quillon.Framework.Key.Down);
        Assert.Same(colour.PopupDialog.Items[2].GameObject, _Parts.EventSystem.CurrentSelectedGameObject);
        Key(Quillon.Framework.Key.Enter);
        Assert.Equal(2, colour.Index);
        Assert.False(colour.PopupDialog.GameObject.ActiveSelf);
        Assert.Equal("Row subtitle_colour", Selected);
        // Shows that the arrow keys move between the panel's rows again once the popup has closed.
        Key(Quillon.Framework.Key.Down);
        Assert.Equal("Row language_list", Selected);
        Assert.Empty(_Log.Errors);
    }

    [Fact]
    public void A_tap_selects_and_presses_and_a_popup_picks_a_language()
    {
        var vibration = Control<SwitchControl>("Main", "vibration");
        Assert.True(vibration.BoolValue);
        var knob = vibration.Background!.RectTransform.WorldRect.Center;
        // One tap must do both jobs, selecting the row and flipping the switch.
        Tap(knob);
        Assert.False(vibration.BoolValue);
        Assert.Equal("Row vibration", Selected);

        var languages = Control<LanguagePopupControl>("Main", "language_list");
        Tap(languages.RectTransform.WorldRect.Center);
        var dialog = languages.PopupDialog!;
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal(new[] { "English", "Français", "Deutsch" }, dialog.Items.Select(i => i.Label!.Text));

        _Host.Step(5);
        Tap(dialog.Items[1].GetComponent<RectTransform>()!.WorldRect.Center);
        Assert.Equal("fr", LocalizationSystem.Instance!.CurrentLanguage);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal("Row language_list", Selected);
        // The language toggle's own label follows the language.
        Assert.Equal("Français", Control<LanguageControl>("Main", "language").ItemLabelRichText!.Text);
        Assert.Empty(_Log.Errors);
    }
}

/// <summary>
/// Starts the application in its own process, has it save a screenshot and compares the brightness
/// of the rows in it. The selected row is recognised by its lighter background alone.
/// </summary>
public class ShowcasePanelsWindowTests
{
    [WindowFact]
    public void The_window_shows_the_first_panel_with_its_first_row_selected()
    {
        // A fresh name for each run keeps runs apart. The folder holds both the screenshot and the
        // application's data, so deleting it removes both.
        var dir = Path.Combine(Path.GetTempPath(), "quillon-panels-" + Guid.NewGuid().ToString("N"));
        var png = Path.Combine(dir, "panels.png");
        try
        {
            var result = AppProcess.Run(AppProcess.WINDOW_RUN, "showcase-panels", "--screenshot", png, "--data-dir", dir);
            Assert.True(result.ExitCode == 0 && result.Reached("panel shown"), result.Output);
            var image = PngPixels.Load(png);
            // Row rectangles are in units of a 1920-wide layout. In an image 1280 wide the factor
            // is 2/3, so 500 units become about 333 pixels. The same factor serves for the height.
            var scale = image.Width / 1920.0;

            // Mean brightness of the left part of a row, where only the row's tinted background and its name are.
            double Brightness(Rect r)
            {
                double sum = 0;
                var n = 0;
                for (var y = (int)((r.Y + 8) * scale); y < (int)((r.YMax - 8) * scale); y++)
                {
                    for (var x = (int)((r.X + 500) * scale); x < (int)((r.X + 700) * scale); x++)
                    {
                        var (red, green, blue) = image[x, y];
                        sum += red + green + blue;
                        n++;
                    }
                }
                // Averages over pixels and the three colour channels. If the area held no pixels
                // this would be NaN, which fails both comparisons below.
                return sum / n / 3;
            }
            var selected = Brightness(ShowcasePanels.RowRect(0));
            var others = Enumerable.Range(1, 9).Select(i => Brightness(ShowcasePanels.RowRect(i))).ToArray();
            // The first row must be at least half as bright again as each of the next nine:
            // against a row at 40 it needs more than 60.
            Assert.All(others, b => Assert.True(selected > b * 1.5, "selected row " + selected + " against " + b));
            // Without this floor, rows that were not drawn at all would pass the ratio test above,
            // since almost anything is 1.5 times brighter than black.
            Assert.All(others, b => Assert.True(b > 20, "row background visible: " + b));
        }
        finally
        {
            // The test does not create the folder itself, so it may be absent if the application
            // failed early.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
