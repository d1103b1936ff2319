/*
 * Turns a sprite name, a rectangle and a tint into Raylib shape calls at the moment of painting,
 * with no image loaded. The constructor fills one dictionary from name to painter; Paint looks the
 * name up and runs its painter, or Fallback when there is none. A typical painter settles its main
 * colour through Own, then places shapes through P and S, which map a unit square onto the
 * rectangle, so the picture scales without stretching. Shapes are laid back to front, so the order
 * of calls inside a painter decides what covers what. Painting draws at once and therefore belongs
 * inside an active Raylib drawing pass.
 */
using System.Numerics;
using Raylib_cs;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// The game's pictures, drawn in code by name. Content names a sprite ("element.fire", "key.red", "ruby", ...);
/// this registry paints it into a rectangle. The four elements differ by symbol as well as colour, so that
/// colour-blind players can tell them apart: Fire a flame of tongues, Water a drop, Wind a spiral, Earth a
/// mountain on a square badge. An unknown name paints a tinted rounded rectangle with the name's initial.
/// </summary>
/// <remarks>
/// Names: element.fire, element.water, element.wind, element.earth, element.empty; key and key.simple/red/green/blue;
/// door and door.simple/red/green/blue; lock; chest; ruby (also money, gem); coin; footprint; alert; noeffect; arrow
/// (points up), arrow.left/right/down; hand; star; heart; skull; check; cross; skin (a figure); panel; circle; ring;
/// square; joystick.base; joystick.knob; bar; pause; play; sound.on; sound.off. A white tint keeps a picture's own
/// colours; another tint replaces its main colour.
/// </remarks>
internal sealed class SpriteArt
{
    /// <summary>
    /// The four element colours are what the element pictures take under a white tint. They are
    /// public, so a change here also reaches any other code that reads them.
    /// </summary>
    public static readonly Color FireColor = new(242, 92, 46, 255);
    public static readonly Color WaterColor = new(46, 132, 230, 255);
    public static readonly Color WindColor = new(92, 196, 170, 255);
    public static readonly Color EarthColor = new(150, 104, 56, 255);

    /// <summary>
    /// Ink is the main colour of the plain interface shapes under a white tint, and the light
    /// choice for a fallback letter.
    /// </summary>
    private static readonly Color Ink = new(255, 250, 236, 255);
    /// <summary>
    /// Dark details such as the skull's eyes and the alert's mark use this directly, so they stay
    /// dark under any tint. It is also the dark choice for a fallback letter.
    /// </summary>
    private static readonly Color Shade = new(20, 22, 30, 255);
    /// <summary>
    /// Keys ignore case, so "Element.Fire" and "element.fire" are one entry.
    /// </summary>
    private readonly Dictionary<string, Action<Rectangle, Color>> _painters = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Only the fallback's letter needs fonts; with null the registered pictures are unaffected and
    /// the fallback is a plate without a letter.
    /// </summary>
    private readonly Fonts? _fonts;

    /// <summary>
    /// Only stores painters; nothing is drawn until Paint runs one, so this can run before any
    /// drawing starts.
    /// </summary>
    public SpriteArt(Fonts? fonts)
    {
        _fonts = fonts;
        // Own runs on each paint, inside the lambda, because the tint is known only then. With a
        // white tint of alpha 128, a colour of alpha 200 comes out at 200 * 128 / 255 = 100; with
        // any other tint the picture's own alpha is dropped along with its colour.
        Register("element.fire", (r, t) => ElementFire(r, Own(t, FireColor)));
        Register("element.water", (r, t) => ElementWater(r, Own(t, WaterColor)));
        Register("element.wind", (r, t) => ElementWind(r, Own(t, WindColor)));
        Register("element.earth", (r, t) => ElementEarth(r, Own(t, EarthColor)));
        Register("element.empty", (r, t) => Ring(r, Own(t, new Color(150, 150, 160, 255))));
        Register("key", (r, t) => Key(r, Own(t, new Color(240, 196, 64, 255))));
        Register("door", (r, t) => Door(r, Own(t, new Color(140, 100, 60, 255))));
        Register("lock", (r, t) => Lock(r, Own(t, new Color(200, 200, 210, 255))));
        Register("chest", (r, t) => Chest(r, Own(t, new Color(150, 96, 44, 255))));
        Register("ruby", (r, t) => Ruby(r, Own(t, new Color(224, 40, 72, 255))));
        Register("money", (r, t) => Ruby(r, Own(t, new Color(224, 40, 72, 255))));
        Register("gem", (r, t) => Ruby(r, Own(t, new Color(224, 40, 72, 255))));
        Register("coin", (r, t) => Coin(r, Own(t, new Color(240, 196, 64, 255))));
        Register("footprint", (r, t) => Footprint(r, Own(t, new Color(40, 36, 30, 200))));
        Register("alert", (r, t) => Alert(r, Own(t, new Color(255, 210, 60, 255))));
        // The last argument counts clockwise quarter turns from pointing up: 0 up, 1 right, 2
        // down, 3 left.
        Register("arrow", (r, t) => Arrow(r, Own(t, new Color(255, 230, 90, 255)), 0));
        Register("arrow.up", (r, t) => Arrow(r, Own(t, new Color(255, 230, 90, 255)), 0));
        Register("arrow.right", (r, t) => Arrow(r, Own(t, new Color(255, 230, 90, 255)), 1));
        Register("arrow.down", (r, t) => Arrow(r, Own(t, new Color(255, 230, 90, 255)), 2));
        Register("arrow.left", (r, t) => Arrow(r, Own(t, new Color(255, 230, 90, 255)), 3));
        Register("hand", (r, t) => Hand(r, Own(t, new Color(250, 226, 200, 255))));
        Register("star", (r, t) => Star(r, Own(t, new Color(255, 208, 64, 255))));
        Register("heart", (r, t) => Heart(r, Own(t, new Color(230, 60, 80, 255))));
        Register("skull", (r, t) => Skull(r, Own(t, new Color(235, 235, 225, 255))));
        Register("check", (r, t) => Check(r, Own(t, new Color(89, 168, 61, 255))));
        Register("cross", (r, t) => Cross(r, Own(t, new Color(227, 66, 52, 255))));
        Register("noeffect", (r, t) => NoEffect(r, Own(t, new Color(227, 52, 40, 255))));
        Register("skin", (r, t) => Figure(r, Own(t, new Color(120, 170, 255, 255))));
        Register("panel", (r, t) => Raylib.DrawRectangleRounded(r, 0.25f, 8, Own(t, new Color(35, 40, 58, 235))));
        Register("bar", (r, t) => Raylib.DrawRectangleRounded(r, 1f, 8, Own(t, Ink)));
        Register("circle", (r, t) => Raylib.DrawCircleV(Center(r), MathF.Min(r.Width, r.Height) / 2f, Own(t, Ink)));
        Register("ring", (r, t) => Ring(r, Own(t, Ink)));
        Register("square", (r, t) => Raylib.DrawRectangleRec(r, Own(t, Ink)));
        Register("joystick.base", (r, t) => StickBase(r, Own(t, Ink)));
        Register("joystick.knob", (r, t) => StickKnob(r, Own(t, Ink)));
        Register("pause", (r, t) => Pause(r, Own(t, Ink)));
        Register("play", (r, t) => Play(r, Own(t, Ink)));
        Register("sound.on", (r, t) => Speaker(r, Own(t, Ink), on: true));
        Register("sound.off", (r, t) => Speaker(r, Own(t, Ink), on: false));
        Register("fx.footprint", (r, t) => Footprint(r, Own(t, new Color(40, 36, 30, 200))));
        // Two names for each outfit, a picture and its background, numbered from 0. The names
        // follow the table's length, so a new outfit gets its names without a change here.
        for (var i = 0; i < SkinOutfits.Length; i++)
        {
            // A for loop has one variable for all its rounds, so lambdas capturing i would all see
            // its final value, one past the end of SkinOutfits. The copy gives each pair of
            // painters its own index.
            var skin = i;
            Register("ui.skin." + i, (r, t) => SkinPicture(r, skin, t));
            Register("ui.skinbg." + i, (r, _) => SkinBackground(r, skin));
        }

        // A key and the door of the same suffix take one table entry, so "key.red" and "door.red"
        // match in colour.
        foreach (var (suffix, color) in DoorColors)
        {
            var c = color;
            Register("key." + suffix, (r, t) => Key(r, Own(t, c)));
            Register("door." + suffix, (r, t) => Door(r, Own(t, c)));
        }
    }

    /// <summary>
    /// The text is the part of the name after the dot. As a static field the table is ready before
    /// any constructor body reads it; one more entry adds both a key and a door.
    /// </summary>
    private static readonly (string, Color)[] DoorColors =
    [
        ("simple", new Color(200, 200, 210, 255)),
        ("red", new Color(222, 60, 60, 255)),
        ("green", new Color(70, 180, 80, 255)),
        ("blue", new Color(60, 120, 230, 255)),
    ];

    // Body and hat colours of the skin pictures: the characters' own outfits, then the track's last picture (a
    // look with no character yet), in colours no element has either.
    private static readonly (Color Body, Color Hat)[] SkinOutfits =
    [
        .. Content.Templates.PlayerTemplates.Outfits.Select(static o => (Space.ToRaylib(o.Body), Space.ToRaylib(o.Hat))),
        (new Color(236, 232, 222, 255), new Color(255, 196, 40, 255)),
    ];

    /// <summary>
    /// False does not mean that Paint draws nothing: an unknown name still gets the fallback plate.
    /// </summary>
    public bool Knows(string name) => _painters.ContainsKey(name);

    /// <summary>
    /// A name already present is replaced, so the last registration wins and a caller can override
    /// a built-in picture. The painter gets the tint exactly as passed to Paint; keeping its own
    /// colour under a white tint is up to the painter.
    /// </summary>
    public void Register(string name, Action<Rectangle, Color> painter) => _painters[name] = painter;

    /// <summary>Paints a sprite into a rectangle (top-left origin) with its tint.</summary>
    public void Paint(string name, Rectangle r, Color tint)
    {
        if (_painters.TryGetValue(name, out var painter))
        {
            painter(r, tint);
        }
        else
        {
            Fallback(name, r, tint);
        }
    }

    /// <summary>
    /// Paints the plate and its darker rim first, then the letter on top if there are fonts. The
    /// rim is inset so that its line stays near the plate's edge.
    /// </summary>
    private void Fallback(string name, Rectangle r, Color tint)
    {
        var face = tint is { R: 255, G: 255, B: 255 } ? new Color(120, 128, 150, 255) : tint;
        Raylib.DrawRectangleRounded(r, 0.3f, 8, face);
        Raylib.DrawRectangleRoundedLinesEx(Inset(r, 1.5f), 0.3f, 8, MathF.Max(1f, r.Height * 0.05f), Darker(face, 0.6f));
        // Takes the first character after the last dot: "element.fire" gives F. Without a dot
        // LastIndexOf returns -1, so the index is 0 and "ruby" gives R. A name ending in a dot,
        // such as "abc.", has nothing after it and falls back to its first character, A; an empty
        // name gives "?".
        var initial = name.Length > 0 ? char.ToUpperInvariant(name[name.LastIndexOf('.') + 1 < name.Length ? name.LastIndexOf('.') + 1 : 0]).ToString() : "?";
        // The letter takes 60% of the shorter side but never less than 8: a 50 by 80 rectangle
        // gives 30, a 10 by 10 one gives 8 rather than 6.
        var size = Math.Max(8, (int)(MathF.Min(r.Width, r.Height) * 0.6f));
        if (_fonts is null)
        {
            return;
        }

        var m = _fonts.Measure(initial, size, true);
        // Centred by the measured size. The letter contrasts with the plate: the default grey has
        // a luminance of about 0.5, below the limit, so its letter is light.
        _fonts.Draw(initial, new Vector2(r.X + ((r.Width - m.X) / 2f), r.Y + ((r.Height - m.Y) / 2f)), size, true, Luminance(face) > 0.6f ? Shade : Ink);
    }

    // A white tint keeps the picture's own colour; any other tint replaces it (alpha multiplies).
    private static Color Own(Color tint, Color own) =>
        tint is { R: 255, G: 255, B: 255 } ? new Color(own.R, own.G, own.B, (byte)(own.A * tint.A / 255)) : tint;

    /// <summary>
    /// Perceived brightness from 0 to 1, as the three weights add up to 1. Alpha is not counted.
    /// </summary>
    private static float Luminance(Color c) => ((0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B)) / 255f;

    /// <summary>
    /// Scales the channels and keeps the alpha. Keep f between 0 and 1, since a larger one can push
    /// a channel past a byte. The cast truncates: 242 at 0.7 is 169.4 and becomes 169.
    /// </summary>
    private static Color Darker(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>
    /// Moves each channel the share f of its way to white, so 0 changes nothing and 1 gives white.
    /// A channel of 40 at 0.35 becomes 40 + 215 * 0.35 = 115.25, cut to 115.
    /// </summary>
    private static Color Lighter(Color c, float f) =>
        new((byte)(c.R + ((255 - c.R) * f)), (byte)(c.G + ((255 - c.G) * f)), (byte)(c.B + ((255 - c.B) * f)), c.A);

    private static Vector2 Center(Rectangle r) => new(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));

    /// <summary>
    /// The size stops at zero, so a rectangle 10 wide inset by 6 has width 0 and not -2.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - (2 * d)), MathF.Max(0, r.Height - (2 * d)));

    // A point of the unit square [-1, 1]² (y down) inside the largest centred square of the rectangle.
    private static Vector2 P(Rectangle r, float u, float v)
    {
        // Half the shorter side is one unit on both axes, which keeps circles and angles true in
        // an oblong rectangle. For one at (10, 20) of 100 by 60, s is 30 and the centre (60, 50),
        // so (1, -1) lands on (90, 20).
        var s = MathF.Min(r.Width, r.Height) / 2f;
        var c = Center(r);
        return new Vector2(c.X + (u * s), c.Y + (v * s));
    }

    /// <summary>
    /// A length in the same units as P: 1 is half the shorter side, so a full side is 2. Use it for
    /// radii, widths and sizes, and P for positions.
    /// </summary>
    private static float S(Rectangle r, float f) => MathF.Min(r.Width, r.Height) / 2f * f;

    /// <summary>A filled triangle in any vertex order (Raylib wants one winding).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y pointing down, a positive cross product means the corners run clockwise on
        // screen, and Raylib expects counter-clockwise. For (0, 0), (10, 0), (0, 10) it is 100, so
        // the last two corners change places.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// The round plate under fire, water and wind, drawn before their symbols. The shadow is
    /// shifted down by 0.04 with radius 0.98: its top, at -0.94, hides exactly behind the rim, and
    /// it shows most at the bottom.
    /// </summary>
    private static void Badge(Rectangle r, Color color)
    {
        Raylib.DrawCircleV(P(r, 0, 0.04f), S(r, 0.98f), new Color(0, 0, 0, 70));
        Raylib.DrawCircleV(P(r, 0, 0), S(r, 0.94f), Darker(color, 0.7f));
        Raylib.DrawCircleV(P(r, 0, 0), S(r, 0.84f), color);
    }

    private static void ElementFire(Rectangle r, Color color)
    {
        Badge(r, color);
        var ink = new Color(255, 236, 150, 255);
        // Three tongues over a round base: a flame, not a drop.
        Raylib.DrawCircleV(P(r, 0, 0.25f), S(r, 0.34f), ink);
        Tri(P(r, -0.34f, 0.2f), P(r, 0.34f, 0.2f), P(r, 0f, -0.62f), ink);
        Tri(P(r, -0.36f, 0.28f), P(r, -0.05f, 0.05f), P(r, -0.42f, -0.3f), ink);
        Tri(P(r, 0.36f, 0.28f), P(r, 0.05f, 0.05f), P(r, 0.42f, -0.3f), ink);
        // The inner flame goes over the ink in nearly the badge's colour, so the badge seems to
        // show through.
        Raylib.DrawCircleV(P(r, 0, 0.32f), S(r, 0.16f), Darker(color, 0.95f));
        Tri(P(r, -0.15f, 0.28f), P(r, 0.15f, 0.28f), P(r, 0f, -0.1f), Darker(color, 0.95f));
    }

    private static void ElementWater(Rectangle r, Color color)
    {
        Badge(r, color);
        var ink = new Color(225, 242, 255, 255);
        // One smooth drop with a highlight.
        Raylib.DrawCircleV(P(r, 0, 0.2f), S(r, 0.36f), ink);
        // The triangle's lower corners, at 0.33, lie just inside the circle, which is about 0.34
        // wide to each side at that height. Point and bowl therefore join without a notch; move
        // one and the other must follow.
        Tri(P(r, -0.33f, 0.08f), P(r, 0.33f, 0.08f), P(r, 0f, -0.62f), ink);
        Raylib.DrawCircleV(P(r, -0.13f, 0.22f), S(r, 0.09f), color);
    }

    private static void ElementWind(Rectangle r, Color color)
    {
        Badge(r, color);
        var ink = new Color(240, 255, 250, 255);
        var width = MathF.Max(1.5f, S(r, 0.11f));
        var prev = P(r, 0, 0);
        // The angle grows by 0.26 radians a step, to 12.48 after 48 steps, or nearly two turns,
        // while the radius grows with it to about 0.58. That stays well within the badge's inner
        // disc of 0.84.
        for (var i = 1; i <= 48; i++)
        {
            var a = i * 0.26f;
            var rad = 0.02f + (0.045f * a);
            var next = P(r, MathF.Cos(a) * rad, MathF.Sin(a) * rad);
            Raylib.DrawLineEx(prev, next, width, ink);
            // A dot as wide as the line covers the gap that two thick straight pieces leave where
            // they meet at an angle.
            Raylib.DrawCircleV(next, width / 2f, ink);
            prev = next;
        }
    }

    private static void ElementEarth(Rectangle r, Color color)
    {
        // A square badge as well as a mountain: the one element that is not round.
        var outer = new Rectangle(P(r, -0.9f, -0.9f), new Vector2(S(r, 1.8f), S(r, 1.8f)));
        Raylib.DrawRectangleRounded(new Rectangle(outer.X, outer.Y + S(r, 0.05f), outer.Width, outer.Height), 0.2f, 6, new Color(0, 0, 0, 70));
        Raylib.DrawRectangleRounded(outer, 0.2f, 6, Darker(color, 0.7f));
        Raylib.DrawRectangleRounded(Inset(outer, S(r, 0.1f)), 0.18f, 6, color);
        var ink = new Color(245, 225, 190, 255);
        Tri(P(r, -0.62f, 0.5f), P(r, 0.2f, 0.5f), P(r, -0.2f, -0.35f), ink);
        Tri(P(r, -0.1f, 0.5f), P(r, 0.62f, 0.5f), P(r, 0.26f, -0.55f), ink);
        // The cap shares the right mountain's peak but is wider than the slope below it: 0.12 to
        // 0.4 at its base, where the mountain spans about 0.17 to 0.35.
        Tri(P(r, 0.12f, -0.3f), P(r, 0.4f, -0.3f), P(r, 0.26f, -0.55f), Lighter(ink, 0.8f));
    }

    private static void Ring(Rectangle r, Color color) =>
        Raylib.DrawRing(P(r, 0, 0), S(r, 0.68f), S(r, 0.92f), 0, 360, 48, color);

    private static void Key(Rectangle r, Color color)
    {
        var dark = Darker(color, 0.6f);
        Raylib.DrawRing(P(r, -0.45f, -0.35f), S(r, 0.18f), S(r, 0.42f), 0, 360, 32, color);
        // The shaft starts about 0.42 from the bow's centre, which is the bow's outer radius, so
        // the hole stays open. The two short strokes after it are the teeth.
        Raylib.DrawLineEx(P(r, -0.15f, -0.05f), P(r, 0.7f, 0.7f), S(r, 0.2f), color);
        Raylib.DrawLineEx(P(r, 0.38f, 0.42f), P(r, 0.18f, 0.62f), S(r, 0.16f), color);
        Raylib.DrawLineEx(P(r, 0.6f, 0.62f), P(r, 0.42f, 0.8f), S(r, 0.16f), color);
        Raylib.DrawRingLines(P(r, -0.45f, -0.35f), S(r, 0.18f), S(r, 0.42f), 0, 360, 32, dark);
    }

    private static void Door(Rectangle r, Color color)
    {
        var frame = new Rectangle(P(r, -0.6f, -0.85f), new Vector2(S(r, 1.2f), S(r, 1.75f)));
        Raylib.DrawRectangleRounded(frame, 0.25f, 6, Darker(color, 0.65f));
        Raylib.DrawRectangleRounded(Inset(frame, S(r, 0.1f)), 0.2f, 6, color);
        Raylib.DrawCircleV(P(r, 0.3f, 0.05f), S(r, 0.09f), new Color(250, 220, 120, 255));
    }

    private static void Lock(Rectangle r, Color color)
    {
        // Raylib's angles grow clockwise on screen from the right, so 180 to 360 is the upper
        // half. Its ends sit at -0.25, the top edge of the body, so the two move together.
        Raylib.DrawRing(P(r, 0, -0.25f), S(r, 0.32f), S(r, 0.48f), 180, 360, 24, color);
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.62f, -0.25f), new Vector2(S(r, 1.24f), S(r, 1.05f))), 0.25f, 6, color);
        Raylib.DrawCircleV(P(r, 0, 0.22f), S(r, 0.13f), Darker(color, 0.5f));
    }

    private static void Chest(Rectangle r, Color color)
    {
        var body = new Rectangle(P(r, -0.85f, -0.3f), new Vector2(S(r, 1.7f), S(r, 1.0f)));
        var lid = new Rectangle(P(r, -0.85f, -0.7f), new Vector2(S(r, 1.7f), S(r, 0.45f)));
        Raylib.DrawRectangleRounded(body, 0.15f, 4, color);
        Raylib.DrawRectangleRounded(lid, 0.5f, 6, Lighter(color, 0.15f));
        var gold = new Color(240, 196, 64, 255);
        // The clasp runs from -0.42 to -0.02, across the seam where the lid, ending at -0.25,
        // overlaps the body, starting at -0.3.
        Raylib.DrawRectangleRec(new Rectangle(P(r, -0.12f, -0.42f), new Vector2(S(r, 0.24f), S(r, 0.4f))), gold);
        Raylib.DrawRectangleLinesEx(body, MathF.Max(1, S(r, 0.06f)), Darker(color, 0.6f));
    }

    private static void Ruby(Rectangle r, Color color)
    {
        var top = Lighter(color, 0.35f);
        var dark = Darker(color, 0.7f);
        Vector2 a = P(r, -0.8f, -0.25f), b = P(r, -0.4f, -0.7f), c = P(r, 0.4f, -0.7f), d = P(r, 0.8f, -0.25f), e = P(r, 0f, 0.85f);
        Tri(a, b, d, top);
        Tri(b, c, d, top);
        Tri(a, d, e, color);
        // Darkens the right half of the lower facet just painted, so it has to come after it.
        Tri(P(r, 0f, -0.25f), d, e, dark);
        Raylib.DrawLineEx(a, d, MathF.Max(1, S(r, 0.05f)), Lighter(color, 0.6f));
    }

    private static void Coin(Rectangle r, Color color)
    {
        Raylib.DrawCircleV(P(r, 0, 0), S(r, 0.9f), Darker(color, 0.75f));
        Raylib.DrawCircleV(P(r, 0, 0), S(r, 0.75f), color);
        Raylib.DrawRectangleRec(new Rectangle(P(r, -0.1f, -0.45f), new Vector2(S(r, 0.2f), S(r, 0.9f))), Darker(color, 0.8f));
    }

    private static void Footprint(Rectangle r, Color color)
    {
        // A sole and a heel, toes toward the picture's top (the walker's forward).
        Raylib.DrawEllipse((int)P(r, 0, -0.3f).X, (int)P(r, 0, -0.3f).Y, S(r, 0.42f), S(r, 0.55f), color);
        // The ellipse call takes a centre in whole pixels, so each part can shift by less than a
        // pixel.
        Raylib.DrawEllipse((int)P(r, 0, 0.55f).X, (int)P(r, 0, 0.55f).Y, S(r, 0.32f), S(r, 0.3f), color);
    }

    private static void Alert(Rectangle r, Color color)
    {
        Tri(P(r, 0, -0.95f), P(r, -0.95f, 0.8f), P(r, 0.95f, 0.8f), Darker(color, 0.55f));
        Tri(P(r, 0, -0.72f), P(r, -0.75f, 0.66f), P(r, 0.75f, 0.66f), color);
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.09f, -0.4f), new Vector2(S(r, 0.18f), S(r, 0.62f))), 0.6f, 4, Shade);
        Raylib.DrawCircleV(P(r, 0, 0.42f), S(r, 0.1f), Shade);
    }

    private static void Arrow(Rectangle r, Color color, int quarterTurns)
    {
        // Turns a point of the upward arrow, so the shape is written once. One turn maps (u, v) to
        // (-v, u), taking the tip (0, -0.95) to (0.95, 0), which is right. Every position below
        // must go through Q; lengths need no turning. A value other than 1, 2 or 3 leaves the
        // arrow pointing up.
        Vector2 Q(float u, float v) => quarterTurns switch
        {
            1 => P(r, -v, u),
            2 => P(r, -u, -v),
            3 => P(r, v, -u),
            _ => P(r, u, v),
        };

        var dark = Darker(color, 0.55f);
        Tri(Q(0, -0.95f), Q(-0.8f, 0f), Q(0.8f, 0f), dark);
        Tri(Q(0, -0.8f), Q(-0.62f, -0.08f), Q(0.62f, -0.08f), color);
        Raylib.DrawLineEx(Q(0, -0.1f), Q(0, 0.85f), S(r, 0.42f), dark);
        // Last, and starting at -0.12, above the coloured head's base at -0.08, so that shaft and
        // head merge without a dark seam.
        Raylib.DrawLineEx(Q(0, -0.12f), Q(0, 0.75f), S(r, 0.28f), color);
    }

    private static void Hand(Rectangle r, Color color)
    {
        var outline = Darker(color, 0.6f);
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.15f, -0.9f), new Vector2(S(r, 0.3f), S(r, 1.1f))), 1f, 6, outline);
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.1f, -0.85f), new Vector2(S(r, 0.2f), S(r, 1.0f))), 1f, 6, color);
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.5f, -0.1f), new Vector2(S(r, 1.05f), S(r, 0.95f))), 0.45f, 6, outline);
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.45f, -0.05f), new Vector2(S(r, 0.95f), S(r, 0.85f))), 0.45f, 6, color);
    }

    private static void Star(Rectangle r, Color color)
    {
        var c = P(r, 0, 0.05f);
        for (var i = 0; i < 5; i++)
        {
            // The first tip is at -90 degrees, which is up as y points down, and the others follow
            // 72 degrees apart. The inner corners lie 36 degrees to each side, so neighbouring
            // points share one: -54 is right of the first tip and left of the second, at -18.
            var a0 = (-90f + (i * 72f)) * MathF.PI / 180f;
            var aL = a0 - (36f * MathF.PI / 180f);
            var aR = a0 + (36f * MathF.PI / 180f);
            var tip = c + (new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * S(r, 0.95f));
            var l = c + (new Vector2(MathF.Cos(aL), MathF.Sin(aL)) * S(r, 0.4f));
            var rr = c + (new Vector2(MathF.Cos(aR), MathF.Sin(aR)) * S(r, 0.4f));
            Tri(tip, l, rr, color);
            // Fills the wedge between the inner corners and the centre; without it the middle
            // would be an empty pentagon.
            Tri(c, l, rr, color);
        }
    }

    private static void Heart(Rectangle r, Color color)
    {
        Raylib.DrawCircleV(P(r, -0.38f, -0.25f), S(r, 0.42f), color);
        Raylib.DrawCircleV(P(r, 0.38f, -0.25f), S(r, 0.42f), color);
        Tri(P(r, -0.78f, -0.08f), P(r, 0.78f, -0.08f), P(r, 0, 0.85f), color);
    }

    private static void Skull(Rectangle r, Color color)
    {
        Raylib.DrawCircleV(P(r, 0, -0.15f), S(r, 0.7f), color);
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.4f, 0.2f), new Vector2(S(r, 0.8f), S(r, 0.6f))), 0.3f, 4, color);
        Raylib.DrawCircleV(P(r, -0.27f, -0.12f), S(r, 0.18f), Shade);
        Raylib.DrawCircleV(P(r, 0.27f, -0.12f), S(r, 0.18f), Shade);
        Tri(P(r, 0, 0.12f), P(r, -0.08f, 0.3f), P(r, 0.08f, 0.3f), Shade);
    }

    private static void Check(Rectangle r, Color color)
    {
        var w = S(r, 0.28f);
        Raylib.DrawLineEx(P(r, -0.7f, 0f), P(r, -0.2f, 0.55f), w, color);
        // Starts at -0.27, a little left of where the first stroke ends at -0.2, so the thick ends
        // overlap at the elbow.
        Raylib.DrawLineEx(P(r, -0.27f, 0.55f), P(r, 0.75f, -0.6f), w, color);
    }

    private static void Cross(Rectangle r, Color color)
    {
        var w = S(r, 0.28f);
        Raylib.DrawLineEx(P(r, -0.65f, -0.65f), P(r, 0.65f, 0.65f), w, color);
        Raylib.DrawLineEx(P(r, 0.65f, -0.65f), P(r, -0.65f, 0.65f), w, color);
    }

    // A crossed ring, hollow, so the symbol it stands over shows through: "no effect".
    private static void NoEffect(Rectangle r, Color color)
    {
        var c = P(r, 0, 0);
        // The white ring and, below, the white bar are wider than the coloured ones, leaving a
        // light edge that separates the sign from what is behind it. The bar's ends lie about 0.88
        // from the centre, within the coloured ring's band of 0.82 to 0.96, so the two connect.
        Raylib.DrawRing(c, S(r, 0.78f), S(r, 1f), 0, 360, 48, new Color(255, 255, 255, 230));
        Raylib.DrawRing(c, S(r, 0.82f), S(r, 0.96f), 0, 360, 48, color);
        var a = P(r, -0.62f, -0.62f);
        var b = P(r, 0.62f, 0.62f);
        Raylib.DrawLineEx(a, b, S(r, 0.26f), new Color(255, 255, 255, 230));
        Raylib.DrawLineEx(a, b, S(r, 0.16f), color);
    }

    private static void Figure(Rectangle r, Color color)
    {
        Raylib.DrawCircleV(P(r, 0, -0.55f), S(r, 0.3f), color);
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.45f, -0.18f), new Vector2(S(r, 0.9f), S(r, 1.05f))), 0.5f, 6, color);
    }

    /// <summary>
    /// The index must be a valid one for SkinOutfits, which supplies the colours; the shape of the
    /// hat is chosen separately by the switch below.
    /// </summary>
    private static void SkinPicture(Rectangle r, int skin, Color tint)
    {
        var (body, hat) = SkinOutfits[skin];
        var skinTone = new Color(241, 201, 165, 255);
        // Only red, green and blue are tested. The fixed dark band across the face is still
        // painted, and the lower part is still a darker shade of the body.
        if (tint is not { R: 255, G: 255, B: 255 })
        {
            // A tinted picture is a locked silhouette.
            body = tint;
            hat = tint;
            skinTone = tint;
        }

        Raylib.DrawEllipse((int)P(r, 0, 0.86f).X, (int)P(r, 0, 0.86f).Y, S(r, 0.5f), S(r, 0.1f), new Color(0, 0, 0, 60));
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.42f, -0.12f), new Vector2(S(r, 0.84f), S(r, 0.95f))), 0.55f, 8, body);
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.3f, 0.55f), new Vector2(S(r, 0.6f), S(r, 0.3f))), 0.4f, 6, Darker(body, 0.55f));
        Raylib.DrawCircleV(P(r, 0, -0.38f), S(r, 0.3f), skinTone);
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.22f, -0.44f), new Vector2(S(r, 0.44f), S(r, 0.1f))), 0.8f, 4, new Color(28, 35, 51, 255));
        // Hat shapes go by position in SkinOutfits, so reordering that table pairs colours with
        // other hats. Every index from 3 on gets the star.
        switch (skin)
        {
            case 0:
                Raylib.DrawCircleSector(P(r, 0, -0.5f), S(r, 0.32f), 180, 360, 16, hat);
                Raylib.DrawRectangleRounded(new Rectangle(P(r, 0f, -0.55f), new Vector2(S(r, 0.42f), S(r, 0.1f))), 0.8f, 4, hat);
                break;
            case 1:
                Raylib.DrawRectangleRec(new Rectangle(P(r, -0.22f, -0.98f), new Vector2(S(r, 0.44f), S(r, 0.42f))), hat);
                Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.38f, -0.6f), new Vector2(S(r, 0.76f), S(r, 0.09f))), 0.8f, 4, hat);
                break;
            case 2:
                Tri(P(r, -0.34f, -0.58f), P(r, 0.34f, -0.58f), P(r, 0.08f, -1.0f), hat);
                break;
            default:
                // Star works out its own units from the small square it is given, so it shrinks to
                // fit above the head.
                Star(new Rectangle(P(r, -0.22f, -0.98f), new Vector2(S(r, 0.44f), S(r, 0.44f))), hat);
                break;
        }
    }

    // Behind a filling look: a soft halo in the look's colour and the look itself as a dark silhouette, so the fill
    // reads as the figure coming to life from the feet up rather than a disc changing colour.
    private static void SkinBackground(Rectangle r, int skin)
    {
        var body = SkinOutfits[skin].Body;
        Raylib.DrawCircleV(P(r, 0, 0), S(r, 0.98f), new Color(body.R, body.G, body.B, (byte)50));
        Raylib.DrawRing(P(r, 0, 0), S(r, 0.9f), S(r, 0.98f), 0, 360, 48, new Color(body.R, body.G, body.B, (byte)150));
        // The non-white tint makes SkinPicture draw its silhouette. Using the same painter keeps
        // the outline identical to the coloured picture painted into the same rectangle.
        SkinPicture(r, skin, new Color(58, 65, 86, 255));
    }

    private static void StickBase(Rectangle r, Color color)
    {
        // Both parts scale the tint's alpha, so the base stays see-through and fades with the
        // tint: at 255 the disc gets 63 and the ring 178.
        Raylib.DrawCircleV(P(r, 0, 0), S(r, 0.98f), new Color(color.R, color.G, color.B, (byte)(color.A * 0.25f)));
        Raylib.DrawRing(P(r, 0, 0), S(r, 0.9f), S(r, 0.98f), 0, 360, 48, new Color(color.R, color.G, color.B, (byte)(color.A * 0.7f)));
    }

    private static void StickKnob(Rectangle r, Color color)
    {
        Raylib.DrawCircleV(P(r, 0, 0.06f), S(r, 0.95f), new Color(0, 0, 0, 60));
        Raylib.DrawCircleV(P(r, 0, 0), S(r, 0.9f), color);
        Raylib.DrawCircleV(P(r, 0, 0), S(r, 0.62f), Darker(color, 0.9f));
    }

    private static void Pause(Rectangle r, Color color)
    {
        Raylib.DrawRectangleRounded(new Rectangle(P(r, -0.55f, -0.7f), new Vector2(S(r, 0.38f), S(r, 1.4f))), 0.4f, 4, color);
        // The bars span -0.55 to -0.17 and 0.17 to 0.55, mirrored about the centre; a new width
        // also needs a new left edge here.
        Raylib.DrawRectangleRounded(new Rectangle(P(r, 0.17f, -0.7f), new Vector2(S(r, 0.38f), S(r, 1.4f))), 0.4f, 4, color);
    }

    private static void Play(Rectangle r, Color color) => Tri(P(r, -0.5f, -0.75f), P(r, -0.5f, 0.75f), P(r, 0.75f, 0), color);

    private static void Speaker(Rectangle r, Color color, bool on)
    {
        Raylib.DrawRectangleRec(new Rectangle(P(r, -0.8f, -0.25f), new Vector2(S(r, 0.4f), S(r, 0.5f))), color);
        // The cone is a four-sided shape split along one diagonal into two triangles. It starts at
        // -0.45, inside the box that ends at -0.4, so no gap shows.
        Tri(P(r, -0.45f, -0.25f), P(r, -0.45f, 0.25f), P(r, 0.05f, -0.7f), color);
        Tri(P(r, -0.45f, 0.25f), P(r, 0.05f, 0.7f), P(r, 0.05f, -0.7f), color);
        if (on)
        {
            // Angle 0 points right, so -50 to 50 is an arc opening evenly away from the speaker.
            Raylib.DrawRing(P(r, 0.05f, 0), S(r, 0.35f), S(r, 0.47f), -50, 50, 16, color);
            Raylib.DrawRing(P(r, 0.05f, 0), S(r, 0.62f), S(r, 0.74f), -50, 50, 16, color);
        }
        else
        {
            var w = S(r, 0.14f);
            Raylib.DrawLineEx(P(r, 0.3f, -0.35f), P(r, 0.85f, 0.35f), w, color);
            Raylib.DrawLineEx(P(r, 0.85f, -0.35f), P(r, 0.3f, 0.35f), w, color);
        }
    }
}
