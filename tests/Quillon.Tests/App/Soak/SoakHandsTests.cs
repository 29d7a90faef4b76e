using Quillon.App.Soak;
using Quillon.Framework;
using Quillon.Platform.Headless;
namespace Quillon.Tests.App.Soak;

public class SoakHandsTests
{
    /// <summary>
    /// Frames longer than a key's hold put its release and the next press on the same frame unless
    /// the hands wait. Menus move on the held direction, so every press the bot counts must show as
    /// the key going down after a frame up.
    /// </summary>
    [Theory]
    [InlineData(0.016)]
    [InlineData(0.1)]
    [InlineData(0.25)]
    public void Every_press_reaches_the_game_as_its_own_press_at_any_frame_length(double frame)
    {
        var input = new InjectedInput(new HeadlessInput());
        var hands = new SoakHands(input);
        var seen = 0;
        var wasDown = false;
        void Read()
        {
            var down = input.IsKeyDown(Key.Down);
            seen += down && !wasDown ? 1 : 0;
            wasDown = down;
        }
        for (var now = 0.0; now < 40 * frame; now += frame)
        {
            input.BeginFrame(now);
            Read();
            hands.Update(now);
            if (!hands.Busy)
            {
                hands.Key(Key.Down, now);
            }
        }
        input.BeginFrame(40 * frame);
        Read();
        Assert.True(hands.Inputs >= 5, "inputs: " + hands.Inputs);
        Assert.Equal(hands.Inputs, seen);
    }
}
