using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine;
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Navigation;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using ElementHeist.Game.Tests.Spine;
using ElementHeist.Game.Tests.Support;

namespace ElementHeist.Game.Tests.Board;

/// <summary>
/// Base of the board tests: the spine's small level (floor, view-model, the player spawned at the origin) plus
/// helpers to place board templates, stand-in enemies and bare colliders, and to walk characters about.
/// </summary>
public abstract class BoardTest : GameTest
{
    /// <summary>Where characters wait, well away from everything placed.</summary>
    protected static readonly Vector3 Aside = new(-12f, PlayerTemplates.RootHeight, -12f);

    private readonly Listener _listener;

    protected BoardTest()
    {
        Level = SpineLevel.Build(World, Aside - new Vector3(0, PlayerTemplates.RootHeight, 0));
        _listener = World.CreateObject("Listener").AddComponent<Listener>();
        Step();
        _listener.Subscribe();
    }

    internal SpineLevel Level { get; }

    protected Transfer Transfer => Level.Transfer;

    protected PlayerController Player => Level.Player;

    /// <summary>Notification names heard since the level was built, in order.</summary>
    protected List<string> Heard => _listener.Heard;

    /// <summary>Places a copy of a template on the floor at <paramref name="at"/>.</summary>
    protected SceneObject Place(Template template, Vector3 at, float yaw = 0f) =>
        World.Instantiate(template, at, Euler.FromEuler(0, yaw, 0));

    /// <summary>Places a copy and returns its component of type <typeparamref name="T"/>.</summary>
    protected T Place<T>(Template template, Vector3 at, float yaw = 0f) where T : class =>
        Place(template, at, yaw).GetComponent<T>()!;

    /// <summary>Stands a character's root over the floor point <paramref name="floor"/>.</summary>
    protected static void Stand(HumanoidModel who, Vector3 floor) =>
        who.Transform.Position = floor + new Vector3(0, PlayerTemplates.RootHeight, 0);

    /// <summary>Stands the character over <paramref name="floor"/> and lets two physics steps pass.</summary>
    protected void Walk(HumanoidModel who, Vector3 floor)
    {
        Stand(who, floor);
        Run(0.05);
    }

    /// <summary>Moves the character away from everything and lets two physics steps pass.</summary>
    protected void Leave(HumanoidModel who)
    {
        who.Transform.Position = Aside + new Vector3(who is PlayerController ? 0f : 3f, 0, 0);
        Run(0.05);
    }

    /// <summary>How many live copies of an effect are in the world.</summary>
    protected int CountActive(string name)
    {
        var n = 0;
        foreach (var root in World.Roots)
        {
            if (root.Name == name && root.ActiveInHierarchy)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>A collider on the player's hitbox layer that belongs to no character (a prop).</summary>
    protected SceneObject Prop(Vector3 floor)
    {
        var obj = World.CreateObject("Prop", floor + new Vector3(0, 0.9f, 0));
        obj.Layer = GameLayers.Player;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.5f, 1.6f, 0.5f);
        return obj;
    }
}

/// <summary>
/// The least an enemy needs on the board: a body on the enemy body layer, a hitbox child on the enemy layer, a
/// navigation agent, an animator, and an <see cref="EnemyController"/> that stands still.
/// </summary>
internal static class Grunt
{
    public static EnemyController Create(World world, Vector3 floor, bool hitbox = true, string name = "Grunt")
    {
        var root = world.CreateObject(name, floor + new Vector3(0, PlayerTemplates.RootHeight, 0));
        root.Layer = GameLayers.EnemyBody;
        var body = root.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        body.Radius = 0.35f;
        body.Height = 1.8f;
        if (hitbox)
        {
            var child = root.CreateChild("Hitbox");
            child.Layer = GameLayers.Enemy;
            var capsule = child.AddComponent<CapsuleCollider>();
            capsule.IsTrigger = true;
            capsule.Radius = 0.45f;
            capsule.Height = 2f;
        }

        root.AddComponent<NavAgent>();
        var animator = root.AddComponent<Animator>();
        var enemy = root.AddComponent<EnemyController>();
        enemy._animator = animator;
        enemy.canMove = false;
        enemy._imElement = TypeOfElement.Water;
        return enemy;
    }
}
