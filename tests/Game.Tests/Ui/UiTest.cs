using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Engine.Physics;
using ElementHeist.Engine.Scenes;
using ElementHeist.Engine.Ui;
using ElementHeist.Game.Core;
using ElementHeist.Game.Tests.Support;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

/// <summary>
/// A level scene with the real interface canvas: floor, camera, spawn point, view-model and canvas, in a build of
/// three such scenes so that next and retry have somewhere to go.
/// </summary>
public abstract class UiTest : GameTest
{
    /// <summary>Time after which every panel has registered (first check at 0.2 s).</summary>
    protected const double Registered = 0.35;

    protected UiTest()
    {
        Build =
        [
            new SceneDefinition("Level0", w => BuildLevel(w)),
            new SceneDefinition("Level1", w => BuildLevel(w)),
            new SceneDefinition("Level2", w => BuildLevel(w)),
        ];
        World.Scenes.SetBuild(Build);
    }

    /// <summary>The three scenes of the build.</summary>
    protected IReadOnlyList<SceneDefinition> Build { get; }

    /// <summary>Called on each built canvas before it joins the world.</summary>
    protected Action<SceneObject>? ConfigureCanvas { get; set; }

    protected SceneObject Canvas => World.Find(UiTemplates.CanvasName)!;

    protected Transfer VM => Transfer.transfer!;

    /// <summary>Loads scene 0 and lets every panel register.</summary>
    protected void LoadLevel(int index = 0, bool settle = true)
    {
        World.Scenes.LoadNow(index);
        if (settle)
        {
            Run(Registered);
        }
    }

    protected T Panel<T>(string id) where T : PanelModel => UiTemplates.PanelOf<T>(Canvas, id);

    protected static bool IsOpen(PanelModel panel) => panel.SceneObject.ActiveInHierarchy;

    protected T Find<T>(string name) where T : class =>
        World.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");

    /// <summary>Clicks the button on the named object; fails if the button is not clickable.</summary>
    protected void Click(string name) => Assert.True(Find<Button>(name).Click(), $"{name} could not be clicked");

    protected void BuildLevel(Engine.World world)
    {
        var floor = world.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        var spawn = world.Add(CoreTemplates.SpawnPoint(Vector3.Zero));
        var camera = CoreTemplates.CameraRig(new Vector3(0, 12, -8));
        var canvas = UiTemplates.Canvas();
        ConfigureCanvas?.Invoke(canvas);
        world.Add(CoreTemplates.ViewModel(PlayerTemplates.All(), UiTemplates.JoystickOf(canvas), camera.GetComponent<CameraController>(), spawn.Transform));
        world.Add(camera);
        world.Add(canvas);
    }
}
