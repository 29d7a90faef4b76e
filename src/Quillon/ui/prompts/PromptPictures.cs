/*
 * Builds one table of controller button pictures, once for the type, and serves it in two ways:
 * WriteAll runs each row's drawing and saves the PNG, while DefaultDatabases pairs the same file
 * paths with controls and names. DefaultDatabases draws nothing, so the files must have been
 * written under the same folder before its sprites can show them. Each row holds a deferred
 * drawing made from a few shape helpers, which paint on a fresh PromptPainter from back to front.
 */
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>
/// The built-in button prompt pictures: one set each for the Xbox, PlayStation and Switch families,
/// with the d-pad and stick pictures shared. The PNG files under assets/prompts are made by
/// <see cref="WriteAll"/>; <see cref="DefaultDatabases"/> names them for the <see cref="SpriteManager"/>.
/// </summary>
public static class PromptPictures
{
    /// <summary>
    /// These values are both the tag that DefaultDatabases filters on and the folder on disk.
    /// Changing one moves the files too, so the pictures then have to be written again with
    /// WriteAll.
    /// </summary>
    public const string COMMON = "common";
    public const string XBOX = "xbox";
    public const string PLAYSTATION = "playstation";
    public const string SWITCH = "switch";

    /// <summary>
    /// WHITE paints the labels, the lit d-pad arm and the stick's arrow, DARK the usual body, and
    /// EDGE the rim beneath it.
    /// </summary>
    private const uint WHITE = 0xFFFFFFFF;
    private const uint DARK = 0x2B2B2BFF;
    private const uint EDGE = 0x9A9A9AFF;

    /// <summary>Every picture: its folder, file name, the control it shows, and how it is drawn.</summary>
    public static IReadOnlyList<Picture> All { get; } = Build();

    /// <summary>The picture sets over the files in <paramref name="folder"/> (the pictures load when first drawn).</summary>
    public static List<SpriteDatabase> DefaultDatabases(string folder)
    {
        // Filtered once into an array, because each of the three Make calls below appends these
        // same rows.
        var common = All.Where(static p => p.Folder == COMMON).ToArray();
        SpriteDatabase Make(string name, string family, InputDeviceStyle style)
        {
            var db = new SpriteDatabase { Name = name, DeviceClass = InputDeviceClass.Controller, DeviceStyle = style };
            // The family's own rows come first. SpriteManager takes the first entry that matches a
            // control, so a family row would win over a shared one; at present the two groups have
            // no control in common.
            foreach (var p in All.Where(p => p.Folder == family).Concat(common))
            {
                db.Entries.Add(new SpriteDatabaseEntry
                {
                    ControlType = p.Control,
                    Sprite = Sprite.FromFile(Path.Combine(folder, p.Folder, p.File)),
                    Name = ControlName(style, p.Control),
                });
            }
            return db;
        }
        // SpriteManager picks a set by exact device class and style, so a pad of any other style
        // ends up with the XboxOne set. With the shared rows added, the sets hold 20, 18 and 18
        // entries.
        return new List<SpriteDatabase>
        {
            Make("Xbox", XBOX, InputDeviceStyle.XboxOne),
            Make("PlayStation", PLAYSTATION, InputDeviceStyle.PlayStation4),
            Make("Switch", SWITCH, InputDeviceStyle.NintendoSwitch),
        };
    }

    /// <summary>
    /// A control's name on a pad of <paramref name="style"/>; the generic pad's name for a control
    /// the family's pads do not have (the Start and Back of older Xbox pads).
    /// </summary>
    public static string ControlName(InputDeviceStyle style, InputControlType control) =>
        ControllerFamily.Handles(style).TryGetValue(control, out var name) ||
        ControllerFamily.Handles(InputDeviceStyle.Unknown).TryGetValue(control, out name)
            ? name
            : "";

    /// <summary>Writes every picture as a PNG file under <paramref name="folder"/>; answers the paths written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        var written = new List<string>();
        foreach (var p in All)
        {
            // Must stay the same join of folder, family and file as in DefaultDatabases, or the
            // sprites would point at files that were never written.
            var path = Path.Combine(folder, p.Folder, p.File);
            // An exception from drawing or saving is not caught: pictures saved earlier stay on
            // disk, but the caller gets no list of them.
            p.Draw().Save(path);
            written.Add(path);
        }
        return written;
    }

    private static List<Picture> Build()
    {
        var list = new List<Picture>();
        // Stores the delegate without calling it, so filling the table paints nothing.
        void Add(string folder, string file, InputControlType control, Func<PngImage> draw) => list.Add(new Picture(folder, file, control, draw));

        Add(XBOX, "a.png", InputControlType.FaceButton1, () => Face("A", 0x3BA635FF));
        Add(XBOX, "b.png", InputControlType.FaceButton2, () => Face("B", 0xD8312AFF));
        Add(XBOX, "x.png", InputControlType.FaceButton3, () => Face("X", 0x2C6ED5FF));
        Add(XBOX, "y.png", InputControlType.FaceButton4, () => Face("Y", 0xE8B21CFF));
        Add(XBOX, "lb.png", InputControlType.LeftBumper, () => Shoulder("LB"));
        Add(XBOX, "rb.png", InputControlType.RightBumper, () => Shoulder("RB"));
        Add(XBOX, "lt.png", InputControlType.LeftTrigger, () => Shoulder("LT"));
        Add(XBOX, "rt.png", InputControlType.RightTrigger, () => Shoulder("RT"));
        Add(XBOX, "menu.png", InputControlType.Menu, () => Pill("MENU"));
        Add(XBOX, "view.png", InputControlType.View, () => Pill("VIEW"));
        Add(XBOX, "start.png", InputControlType.Start, () => Pill("START"));
        Add(XBOX, "back.png", InputControlType.Back, () => Pill("BACK"));

        Add(PLAYSTATION, "cross.png", InputControlType.FaceButton1, static () => Symbol(static p =>
            {
                // Both diagonals span the same square, 20 to 44, so they cross at the disc's
                // centre, (32, 32).
                p.Fill(PromptPainter.Line(20, 20, 44, 44, 3.5f), 0x7FB2E5FF);
                p.Fill(PromptPainter.Line(44, 20, 20, 44, 3.5f), 0x7FB2E5FF);
            }));
        Add(PLAYSTATION, "circle.png", InputControlType.FaceButton2, static () => Symbol(static p =>
            p.Fill(PromptPainter.Ring(32, 32, 15, 9), 0xE5697AFF)));
        Add(PLAYSTATION, "square.png", InputControlType.FaceButton3, static () => Symbol(static p =>
            {
                p.Fill(PromptPainter.RoundRect(19, 19, 26, 26, 2), 0xD79BC2FF);
                // The outline is made by painting over the middle, not by cutting a hole: 25 to 39
                // inside 19 to 45 leaves a 6-pixel border. The colour must match the body that
                // Symbol lays down.
                p.Fill(PromptPainter.RoundRect(25, 25, 14, 14, 0), DARK);
            }));
        Add(PLAYSTATION, "triangle.png", InputControlType.FaceButton4, static () => Symbol(static p =>
            {
                // The three strokes share their end points, (32, 17), (47, 43) and (17, 43), so
                // the outline closes.
                p.Fill(PromptPainter.Line(32, 17, 47, 43, 3f), 0x40C2A5FF);
                p.Fill(PromptPainter.Line(47, 43, 17, 43, 3f), 0x40C2A5FF);
                p.Fill(PromptPainter.Line(17, 43, 32, 17, 3f), 0x40C2A5FF);
            }));
        Add(PLAYSTATION, "l1.png", InputControlType.LeftBumper, () => Shoulder("L1"));
        Add(PLAYSTATION, "r1.png", InputControlType.RightBumper, () => Shoulder("R1"));
        Add(PLAYSTATION, "l2.png", InputControlType.LeftTrigger, () => Shoulder("L2"));
        Add(PLAYSTATION, "r2.png", InputControlType.RightTrigger, () => Shoulder("R2"));
        Add(PLAYSTATION, "options.png", InputControlType.Options, () => Pill("OPTIONS"));
        Add(PLAYSTATION, "share.png", InputControlType.TouchPadButton, () => Pill("SHARE"));

        // The controls are the same as in the other sets, only lettered differently: FaceButton1
        // is A in the Xbox rows and B here. File names such as a.png therefore repeat, and the
        // folder keeps them apart.
        Add(SWITCH, "b.png", InputControlType.FaceButton1, () => Face("B", DARK));
        Add(SWITCH, "a.png", InputControlType.FaceButton2, () => Face("A", DARK));
        Add(SWITCH, "y.png", InputControlType.FaceButton3, () => Face("Y", DARK));
        Add(SWITCH, "x.png", InputControlType.FaceButton4, () => Face("X", DARK));
        Add(SWITCH, "l.png", InputControlType.LeftBumper, () => Shoulder("L"));
        Add(SWITCH, "r.png", InputControlType.RightBumper, () => Shoulder("R"));
        Add(SWITCH, "zl.png", InputControlType.LeftTrigger, () => Shoulder("ZL"));
        Add(SWITCH, "zr.png", InputControlType.RightTrigger, () => Shoulder("ZR"));
        Add(SWITCH, "plus.png", InputControlType.Plus, () => Face("+", DARK));
        Add(SWITCH, "minus.png", InputControlType.Minus, () => Face("-", DARK));

        // The pairs are steps on the canvas, where y grows downwards: (0, -1) is up and (1, 0) is
        // right.
        Add(COMMON, "dpad_up.png", InputControlType.DpadUp, () => Dpad(0, -1));
        Add(COMMON, "dpad_down.png", InputControlType.DpadDown, () => Dpad(0, 1));
        Add(COMMON, "dpad_left.png", InputControlType.DpadLeft, () => Dpad(-1, 0));
        Add(COMMON, "dpad_right.png", InputControlType.DpadRight, () => Dpad(1, 0));
        // These rows cover the left stick only, which is why Stick can write a fixed L on the
        // knob.
        Add(COMMON, "stick_up.png", InputControlType.LeftStickUp, () => Stick(0, -1));
        Add(COMMON, "stick_down.png", InputControlType.LeftStickDown, () => Stick(0, 1));
        Add(COMMON, "stick_left.png", InputControlType.LeftStickLeft, () => Stick(-1, 0));
        Add(COMMON, "stick_right.png", InputControlType.LeftStickRight, () => Stick(1, 0));
        return list;
    }

    /// <summary>
    /// Laying a disc of radius 27 over one of radius 30 leaves a 3-pixel rim, so the rim has to be
    /// filled first and the letter last.
    /// </summary>
    private static PngImage Face(string letter, uint colour)
    {
        var p = new PromptPainter(64, 64);
        p.Fill(PromptPainter.Circle(32, 32, 30), EDGE);
        p.Fill(PromptPainter.Circle(32, 32, 27), colour);
        p.Text(letter, 32, 32, 4, WHITE);
        return p.Image;
    }

    /// <summary>
    /// Lays the same rimmed disc as Face but leaves the mark to the delegate, which runs after the
    /// body is filled because the body would otherwise cover it.
    /// </summary>
    private static PngImage Symbol(Action<PromptPainter> draw)
    {
        var p = new PromptPainter(64, 64);
        p.Fill(PromptPainter.Circle(32, 32, 30), EDGE);
        p.Fill(PromptPainter.Circle(32, 32, 27), DARK);
        draw(p);
        return p.Image;
    }

    /// <summary>
    /// The inner rectangle is inset by 3 pixels and its corner radius is smaller by the same 3 (12
    /// to 9), so the rim keeps its width around the corners.
    /// </summary>
    private static PngImage Shoulder(string label)
    {
        var p = new PromptPainter(80, 48);
        p.Fill(PromptPainter.RoundRect(1, 1, 78, 46, 12), EDGE);
        p.Fill(PromptPainter.RoundRect(4, 4, 72, 40, 9), DARK);
        p.Text(label, 40, 24, 3, WHITE);
        return p.Image;
    }

    /// <summary>
    /// The radii are half the heights, 23 of 46 and 20 of 40, which makes the ends half circles. A
    /// new height needs both radii changed.
    /// </summary>
    private static PngImage Pill(string label)
    {
        var p = new PromptPainter(112, 48);
        p.Fill(PromptPainter.RoundRect(1, 1, 110, 46, 23), EDGE);
        p.Fill(PromptPainter.RoundRect(4, 4, 104, 40, 20), DARK);
        p.Text(label, 56, 24, 2, WHITE);
        return p.Image;
    }

    private static PngImage Dpad(int dx, int dy)
    {
        var p = new PromptPainter(64, 64);
        // Both rims go down before both bodies. Finishing one bar at a time would draw the second
        // bar's rim across the first one's dark middle.
        p.Fill(PromptPainter.RoundRect(22, 4, 20, 56, 4), EDGE);
        p.Fill(PromptPainter.RoundRect(4, 22, 56, 20, 4), EDGE);
        p.Fill(PromptPainter.RoundRect(24, 6, 16, 52, 3), DARK);
        p.Fill(PromptPainter.RoundRect(6, 24, 52, 16, 3), DARK);
        // The pressed arm is lit, with an arrow pointing outwards.
        var (ax, ay) = (32 + dx * 19, 32 + dy * 19);
        // For up, (0, -1), the centre is (32, 13), and the lit square spans 24 to 40 across and 5
        // to 21 down, at the end of the upper arm.
        p.Fill(PromptPainter.RoundRect(ax - 8, ay - 8, 16, 16, 3), WHITE);
        Arrow(p, ax, ay, dx, dy, 6, DARK);
        return p.Image;
    }

    private static PngImage Stick(int dx, int dy)
    {
        var p = new PromptPainter(64, 64);
        p.Fill(PromptPainter.Circle(32, 32, 30), EDGE);
        p.Fill(PromptPainter.Circle(32, 32, 27), DARK);
        // The knob leans 5 pixels the way the stick is pushed. For right, its rim ends at x = 50
        // and the arrow runs from 51 to 59, where the dark disc ends, so changing one offset can
        // make them overlap.
        p.Fill(PromptPainter.Circle(32 + dx * 5, 32 + dy * 5, 13), EDGE);
        p.Fill(PromptPainter.Circle(32 + dx * 5, 32 + dy * 5, 10), DARK);
        p.Text("L", 32 + dx * 5, 32 + dy * 5, 2, WHITE);
        Arrow(p, 32 + dx * 22, 32 + dy * 22, dx, dy, 5, WHITE);
        return p.Image;
    }

    /// <summary>
    /// Expects a step of 1 along one axis: a zero step collapses the triangle to a point, and a
    /// diagonal one enlarges it.
    /// </summary>
    private static void Arrow(PromptPainter p, float cx, float cy, int dx, int dy, float size, uint colour)
    {
        // Tip towards (dx, dy); base across it.
        var (tx, ty) = (cx + dx * size, cy + dy * size);
        var (bx, by) = (cx - dx * size * 0.6f, cy - dy * size * 0.6f);
        // Turning the step by a quarter gives the direction of the base. With centre (32, 13),
        // step (0, -1) and size 6, the tip is (32, 7) and the base corners are (38, 16.6) and (26,
        // 16.6).
        var (nx, ny) = (-dy * size, dx * size);
        p.Fill(PromptPainter.Triangle(tx, ty, bx + nx, by + ny, bx - nx, by - ny), colour);
    }

    /// <summary>One built-in picture.</summary>
    public sealed record Picture(string Folder, string File, InputControlType Control, Func<PngImage> Draw);
}
