/*
 * Checks the controller-button pictures in assets/prompts against the code that draws them, and
 * checks the PNG codec they pass through. PromptPictures is the shared source: the tests redraw
 * its list, compare its default databases with the default action bindings, and load its sprites
 * through a headless renderer. One test reads the folder found above the test binary, while the
 * last reads the copy beside the binary, so the two can fail independently.
 */
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.UI.Prompts;

public class PromptPictureTests
{
    /// <summary>
    /// Walks from the test binary's folder up towards the root. DirectoryInfo.Parent is null at the
    /// root, which ends the loop and leads to the throw, so a missing folder fails the test instead
    /// of passing it over nothing.
    /// </summary>
    private static string AssetFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "prompts");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("assets/prompts not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_committed_pictures_are_the_ones_the_painter_draws()
    {
        var folder = AssetFolder();
        foreach (var picture in PromptPictures.All)
        {
            var path = Path.Combine(folder, picture.Folder, picture.File);
            Assert.True(File.Exists(path), path + " is missing; run ./quillon prompts assets/prompts");
            // Decoded pixels are compared, not file bytes, so a different compression of the same
            // picture still passes.
            var committed = PngImage.Decode(File.ReadAllBytes(path));
            var drawn = picture.Draw();
            Assert.Equal((drawn.Width, drawn.Height), (committed.Width, committed.Height));
            Assert.True(drawn.Pixels.AsSpan().SequenceEqual(committed.Pixels), path + " differs from what the painter draws");
        }
    }

    [Fact]
    public void Every_family_has_pictures_for_every_controller_binding_its_pads_have()
    {
        var sets = PromptPictures.DefaultDatabases("p");
        using var host = new HeadlessHost();
        var actions = new InputActionSet(new InputDeviceManager(host.Input, () => 0));
        var bound = actions.Actions.SelectMany(a => a.Bindings).OfType<ControllerBinding>().Select(b => b.Control).Distinct().ToArray();
        // Zip pairs by position, so the names must keep the order of DefaultDatabases; the style
        // check below catches a wrong pairing.
        foreach (var (db, pad) in sets.Zip(new[] { "Xbox Controller", "PS4 Controller", "Nintendo Switch Pro Controller" }))
        {
            var device = new InputDevice(0, pad);
            Assert.Equal(device.DeviceStyle, db.DeviceStyle);
            // Only controls this pad really has are demanded. All is true for an empty entry list,
            // so an empty set would lack them all.
            var missing = bound.Where(device.HasControl).Where(t => db.Entries.All(e => e.ControlType != t)).ToArray();
            Assert.True(missing.Length == 0, db.Name + " lacks " + string.Join(", ", missing));
        }
    }

    [Fact]
    public void A_picture_survives_encoding_and_a_damaged_file_is_refused()
    {
        var image = new PngImage(3, 2);
        for (var i = 0; i < image.Pixels.Length; i++)
        {
            // The cast keeps the low byte, so the pattern wraps: index 7 would give 259, stored as
            // 3.
            image.Pixels[i] = (byte)(i * 37);
        }
        var bytes = image.Encode();
        Assert.Equal(image.Pixels, PngImage.Decode(bytes).Pixels);
        // A PNG ends with a 12-byte IEND chunk, and the chunk before it closes with a 4-byte CRC.
        // The 20th byte from the end lies ahead of both, so the stored CRC no longer matches.
        bytes[^20] ^= 0x55;
        var error = Assert.Throws<InvalidDataException>(() => PngImage.Decode(bytes));
        Assert.Contains("checksum", error.Message);
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void The_pictures_ship_next_to_the_program_and_load()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "prompts");
        var sprites = PromptPictures.DefaultDatabases(folder).SelectMany(d => d.Entries).Select(e => e.Sprite!).ToArray();
        // Entries may share a picture, so paths are made distinct before they are counted.
        Assert.Equal(PromptPictures.All.Count, sprites.Select(s => s.Path).Distinct().Count());
        Assert.All(sprites, s => Assert.NotNull(s.GetTexture(host.Renderer)));
    }
}
