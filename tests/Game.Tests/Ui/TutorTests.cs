/*
 * Drives the tutorial with view-model notifications and checks its step, its hint and the pointer
 * over the current target. The constructor only stores a canvas hook; BuildLevel runs it when a
 * level loads, which is when the targets and the tutorial come into being. Tutor can therefore be
 * read only after LoadLevel, or after a test has built the canvas by hand. The pointer also needs
 * the start button clicked and a step of the world before its position is current.
 */
using System.Numerics;
using ElementHeist.Content.Templates;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

public sealed class TutorTests : UiTest
{
    private const string Kill = "Kill the enemy";
    private const string Door = "Find a key and open the door";

    public TutorTests() => ConfigureCanvas = canvas =>
    {
        // The order matters: the tutorial's step number is the index into these targets, so step 1
        // points at the enemy.
        var targets = new[]
        {
            World.CreateObject("Pickup", new Vector3(-2, 0, 1)),
            World.CreateObject("Enemy", new Vector3(2, 0, 3)),
            World.CreateObject("Door", new Vector3(0, 0, 6)),
        };
        UiTemplates.AddTutorial(canvas, targets);
    };

    private Tutor Tutor => World.FindComponent<Tutor>()!;

    /// <summary>
    /// "Element" leads from step 0 to 1 and "Enemy" leads to 2 from either earlier step, but
    /// neither takes the tutorial back. "Door" hides the pointer for good and leaves step and hint
    /// alone. Other names change nothing.
    /// </summary>
    [Theory]
    // notifications in order → step, hint, pointer shown
    [InlineData("", 0, UiTemplates.FirstHint, true)]
    [InlineData("Element", 1, Kill, true)]
    [InlineData("Element Enemy", 2, Door, true)]
    [InlineData("Enemy", 2, Door, true)]
    [InlineData("Enemy Element", 2, Door, true)]
    [InlineData("Element Element", 1, Kill, true)]
    [InlineData("Door", 0, UiTemplates.FirstHint, false)]
    [InlineData("Element Door", 1, Kill, false)]
    [InlineData("Element Enemy Door Enemy", 2, Door, false)]
    [InlineData("Money Key Skill", 0, UiTemplates.FirstHint, true)]
    public void Steps_follow_the_notifications(string names, int step, string hint, bool pointer)
    {
        LoadLevel();
        Click("BtnStart");
        // An empty string gives no names at all, so the first row checks the state right after the
        // start.
        foreach (var name in names.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            VM.NotifyPropertyChanged(name);
        }

        Assert.Equal(step, Tutor.index);
        Assert.Equal(hint, Tutor.text!.Value);
        Assert.Equal(pointer, Tutor.point!.ActiveSelf);
    }

    [Fact]
    public void The_pointer_shows_at_the_start_and_follows_the_target_of_the_step()
    {
        LoadLevel();
        Assert.False(Tutor.point!.ActiveSelf);
        Click("BtnStart");
        Assert.True(Tutor.point.ActiveSelf);

        Step();
        var cam = World.MainCamera!;
        Assert.Equal(cam.WorldToScreenPoint(Tutor.target[0].Transform.Position), Tutor.point.Transform.Position);
        VM.NotifyPropertyChanged("Element");
        // Moved after the step began, so the pointer passes only if the target's position is read
        // again each frame.
        Tutor.target[1].Transform.Position += new Vector3(1, 0, 0);
        Step();
        Assert.Equal(cam.WorldToScreenPoint(Tutor.target[1].Transform.Position), Tutor.pos);
        Assert.Equal(Tutor.pos, Tutor.point.Transform.Position);

        // A taken target still has a position to point at.
        Tutor.target[1].SetActive(false);
        Step();
        Assert.Equal(cam.WorldToScreenPoint(Tutor.target[1].Transform.Position), Tutor.point.Transform.Position);
    }

    [Fact]
    public void Notifications_before_the_tutorial_binds_are_not_seen()
    {
        // The tutorial alone, then the level's view-model a few frames later.
        var canvas = UiTemplates.Canvas();
        // BuildLevel is not used here, so the hook has to be run by hand before the canvas joins
        // the world.
        ConfigureCanvas!(canvas);
        World.Add(CoreTemplates.CameraRig(new Vector3(0, 12, -8)));
        World.Add(canvas);
        Run(0.1);
        var spawn = World.Add(CoreTemplates.SpawnPoint(default));
        var vm = World.Add(CoreTemplates.ViewModel(PlayerTemplates.All(), null, null, spawn.Transform));
        var transfer = vm.GetComponent<Game.Core.Transfer>()!;
        // Raised before the world has stepped with the view-model in it, so the tutorial has not
        // yet subscribed and stays at step 0.
        transfer.NotifyPropertyChanged("Element");
        Assert.Equal(0, Tutor.index);
        // These steps give the tutorial time to find the new view-model and bind to it.
        Step();
        Step();
        transfer.NotifyPropertyChanged("Enemy");
        // The missed "Element" does no harm, since "Enemy" goes to step 2 straight from 0.
        Assert.Equal(2, Tutor.index);
    }
}
