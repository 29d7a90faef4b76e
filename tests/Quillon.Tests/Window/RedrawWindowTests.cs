/*
 * Runs the desktop host inside the test process with a scene of one coloured panel, and steers it
 * from the callback that follows each frame. The shared step variable orders the work: at 0 it
 * waits for a frame whose canvas was not drawn, saves a picture and recolours the panel; at 1 it
 * inspects the very next frame, saves again and quits; 2 means both pictures exist. The assertions
 * run once the host has returned, on the captured locals and the two saved pictures.
 */
using Quillon.Framework;
using Quillon.Platform.Desktop;
using Quillon.Tests.Support;
namespace Quillon.Tests.Window;

/// <summary>The window draws a canvas only when it differs from the picture on screen.</summary>
public class RedrawWindowTests
{
    private sealed class Panel : Component, IDrawable
    {
        public Color Fill = new(0.9f, 0.1f, 0.1f);

        /// <summary>
        /// At 1.5 canvas units to a pixel this covers x 320..960 and y 180..540 of the picture, so
        /// pixel (640, 360) lies inside it and (100, 100) outside.
        /// </summary>
        public void Draw(IRenderer renderer) => renderer.FillRect(new Rect(480, 270, 960, 540), Fill);
    }

    [WindowFact]
    public void An_unchanged_canvas_is_skipped_yet_screenshots_show_it_and_a_change_is_drawn_in_its_own_frame()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-redraw-").FullName;
        RaylibRenderer? renderer = null;
        Panel? panel = null;
        Quillon.Framework.Engine? running = null;
        var step = 0;
        var drawnAfterChange = false;
        // The frame limit ends the run even if no frame is ever skipped; step then stays 0 and the
        // assertion on it reports that.
        var host = new DesktopHost(new DesktopHostOptions
        {
            PersistentDataPath = dir,
            MaxFrames = 60 * 60,
            RendererFactory = () => renderer = new RaylibRenderer(),
            AfterFrameDrawn = (_, save) =>
            {
                // The panel is null until the scene has loaded, so earlier frames are passed over.
                if (step == 0 && panel != null && !renderer!.CanvasDrawn)
                {
                    // After a swap the back buffer's content is undefined (here it happens to survive):
                    // spoil it, so the screenshot shows whether the skipped canvas is drawn for it.
                    Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Green);
                    save(Path.Combine(dir, "still.png"));
                    // Recoloured only after the save, so the still has to show the old red.
                    panel.Fill = new Color(0.1f, 0.2f, 0.9f);
                    step = 1;
                }
                else if (step == 1)
                {
                    // Read before saving, so the value describes the frame itself and not anything
                    // done for the screenshot.
                    drawnAfterChange = renderer!.CanvasDrawn;
                    save(Path.Combine(dir, "changed.png"));
                    step = 2;
                    running!.Application.Quit();
                }
            },
        });

        var exit = host.Run(engine =>
        {
            running = engine;
            engine.Scenes.Register("Panel", _ => panel = engine.CreateObject("panel").AddComponent<Panel>());
            engine.Scenes.LoadScene("Panel");
        });

        Assert.Equal(0, exit);
        Assert.True(step == 2, "no frame was skipped as unchanged");
        Assert.True(drawnAfterChange, "the changed canvas waited for a later frame");
        Assert.True(renderer!.CanvasCounts.Skipped > 0);
        var still = PngPixels.Load(Path.Combine(dir, "still.png"));
        var changed = PngPixels.Load(Path.Combine(dir, "changed.png"));
        var (r, g, b) = still[640, 360];
        Assert.True(r > 200 && g < 60 && b < 60, $"the skipped frame's screenshot shows {(r, g, b)}");
        (r, g, b) = changed[640, 360];
        Assert.True(b > 200 && r < 60, $"the changed frame shows {(r, g, b)}");
        // Outside the panel the picture must be black again, with none of the green left over from
        // the spoiled buffer.
        Assert.Equal(((byte)0, (byte)0, (byte)0), changed[100, 100]);
    }
}
