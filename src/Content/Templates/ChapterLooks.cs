using System.Numerics;
using ElementHeist.Content.Loading;
using ElementHeist.Engine;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Visuals;

namespace ElementHeist.Content.Templates;

/// <summary>
/// How a chapter's board looks: floor, walls, a cap on the walls, the backdrop, and the props standing on wall
/// tops. Every palette keeps a light, quiet floor and dark walls, so the element colours, the fans and the traps
/// stay the brightest and most saturated things on the board; props stand only on walls, never on the floor
/// where they could hide a piece of play, and have no collider.
/// </summary>
public sealed record ChapterLook(Color Floor, Color Wall, Color? Cap, Color Background, Prop[] Props)
{
    /// <summary>Stone and slate: the look levels had before chapters, with brass studs on a few wall tops.</summary>
    public static readonly ChapterLook Vault = new(Palette.Floor, Palette.Wall, null, new Color(0.16f, 0.18f, 0.24f),
        [
            new Prop("Stud", [new(ShapeKind.Sphere, new Vector3(0.32f, 0.14f, 0.32f), Color.FromHex("#b39254"), new Vector3(0, 0.07f, 0))]),
            new Prop("Coins", [
                new(ShapeKind.Cylinder, new Vector3(0.3f, 0.08f, 0.3f), Color.FromHex("#9c7c3c"), new Vector3(-0.1f, 0.04f, 0)),
                new(ShapeKind.Cylinder, new Vector3(0.26f, 0.08f, 0.26f), Color.FromHex("#b39254"), new Vector3(-0.1f, 0.12f, 0.02f)),
                new(ShapeKind.Cylinder, new Vector3(0.26f, 0.08f, 0.26f), Color.FromHex("#9c7c3c"), new Vector3(0.16f, 0.04f, -0.08f)),
            ]),
        ]);

    /// <summary>A hedge maze on pale moss: flowers on the hedge tops.</summary>
    public static readonly ChapterLook Garden = new(Color.FromHex("#ccd5a8"), Color.FromHex("#3f6a37"), Color.FromHex("#55864a"), Color.FromHex("#1c2a1f"),
        [
            new Prop("Flowers", [
                new(ShapeKind.Sphere, new Vector3(0.16f), Color.FromHex("#f0a0c8"), new Vector3(-0.18f, 0.08f, 0.1f)),
                new(ShapeKind.Sphere, new Vector3(0.14f), Color.FromHex("#f6f2e2"), new Vector3(0.12f, 0.07f, -0.12f)),
                new(ShapeKind.Sphere, new Vector3(0.15f), Color.FromHex("#b8a0e8"), new Vector3(0.2f, 0.08f, 0.18f)),
            ]),
            new Prop("Bush", [new(ShapeKind.Sphere, new Vector3(0.5f, 0.34f, 0.5f), Color.FromHex("#4c7d40"), new Vector3(0, 0.16f, 0))]),
        ]);

    /// <summary>Warm grey flagstones between iron walls capped with brick; anvils and banked coals on the walls.</summary>
    public static readonly ChapterLook Forge = new(Color.FromHex("#cfc4b8"), Color.FromHex("#3b383e"), Color.FromHex("#6e3a2c"), Color.FromHex("#1e1514"),
        [
            new Prop("Anvil", [
                new(ShapeKind.Box, new Vector3(0.22f, 0.14f, 0.18f), Color.FromHex("#2a292d"), new Vector3(0, 0.07f, 0)),
                new(ShapeKind.Box, new Vector3(0.46f, 0.12f, 0.22f), Color.FromHex("#4a4850"), new Vector3(0, 0.2f, 0)),
            ]),
            new Prop("Coals", [
                new(ShapeKind.Sphere, new Vector3(0.42f, 0.18f, 0.42f), Color.FromHex("#2b2321"), new Vector3(0, 0.06f, 0)),
                new(ShapeKind.Sphere, new Vector3(0.12f), Color.FromHex("#a8442a"), new Vector3(0.06f, 0.14f, -0.04f), Glow: true),
            ]),
        ]);

    /// <summary>Packed snow between slate-blue ice walls with a frosted top; ice crystals and snowdrifts on the walls.</summary>
    public static readonly ChapterLook Ice = new(Color.FromHex("#d2dee7"), Color.FromHex("#4f6680"), Color.FromHex("#8eacc6"), Color.FromHex("#172230"),
        [
            new Prop("Crystal", [
                new(ShapeKind.Cone, new Vector3(0.18f, 0.5f, 0.18f), Color.FromHex("#a9d4ea"), new Vector3(0, 0.25f, 0)),
                new(ShapeKind.Cone, new Vector3(0.12f, 0.32f, 0.12f), Color.FromHex("#cfe8f4"), new Vector3(0.16f, 0.16f, 0.08f)),
            ]),
            new Prop("Drift", [new(ShapeKind.Sphere, new Vector3(0.5f, 0.16f, 0.4f), Color.FromHex("#f4f7fa"), new Vector3(0, 0.04f, 0))]),
        ]);

    /// <summary>Thickness of a wall's cap, drawn on top of the wall.</summary>
    public const float CapHeight = 0.08f;

    /// <summary>The look of <paramref name="chapter"/>.</summary>
    public static ChapterLook Of(Chapter chapter) => chapter switch
    {
        Chapter.Garden => Garden,
        Chapter.Forge => Forge,
        Chapter.Ice => Ice,
        _ => Vault,
    };

    /// <summary>
    /// Puts the props on wall cells that face the floor, about one in seven, picked by a fixed hash of the cell so
    /// a level always looks the same. <paramref name="top"/> is the drawn height of the wall tops.
    /// </summary>
    public void AddProps(SceneObject parent, BoardMap map, float top)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(map);
        if (Props.Length == 0)
        {
            return;
        }

        var root = parent.CreateChild("Props");
        for (var row = 0; row < map.Depth; row++)
        {
            for (var col = 0; col < map.Width; col++)
            {
                if (map[col, row] != CellKind.Wall || !TouchesFloor(map, col, row))
                {
                    continue;
                }

                var hash = (uint)((col * 73856093) ^ (row * 19349663));
                if (hash % 7 != 0)
                {
                    continue;
                }

                var prop = Props[(int)(hash / 7 % (uint)Props.Length)];
                var obj = root.CreateChild($"{prop.Name}.{row}.{col}", map.ToWorld(col, row) + new Vector3(0, top, 0));
                obj.Transform.LocalRotation = Euler.FromEuler(0, hash % 360, 0);
                foreach (var part in prop.Parts)
                {
                    var child = Shapes.Add(obj, prop.Name, part.Kind, part.Size, part.Color, part.Offset, shadow: false);
                    child.GetComponent<ShapeRenderer>()!.Unlit = part.Glow;
                }
            }
        }
    }

    private static bool TouchesFloor(BoardMap map, int col, int row) =>
        map[col - 1, row] == CellKind.Floor || map[col + 1, row] == CellKind.Floor
        || map[col, row - 1] == CellKind.Floor || map[col, row + 1] == CellKind.Floor;
}

/// <summary>A decoration made of a few primitives, standing on a wall top.</summary>
public sealed record Prop(string Name, PropPart[] Parts);

/// <summary>One primitive of a prop, placed relative to the wall top's centre; a glowing part is drawn unlit.</summary>
public sealed record PropPart(ShapeKind Kind, Vector3 Size, Color Color, Vector3 Offset, bool Glow = false);
