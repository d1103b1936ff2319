/*
 * Checks the bar shown during play: level caption, money, and the icons for the held element and
 * keys. The tests change the state through the view-model and read the bar's texts, sprites and
 * fired animator triggers. Text changes are expected at once, while icons that close need time for
 * their animation to hide them. Money and level are saved before loading where a test needs other
 * values than the defaults. The last test adds the canvas before any view-model, to check that the
 * bar waits for one.
 */
using ElementHeist.Engine.Animation;
using ElementHeist.Engine.Scenes;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Level;
using ElementHeist.Game.Ui;

namespace ElementHeist.Game.Tests.Interface;

public sealed class PanelProgressTests : UiTest
{
    private PanelProgress Bar => Panel<PanelProgress>("Progress");

    /// <summary>
    /// The key's object is never added to the world; it only serves as an item to be counted.
    /// </summary>
    private static Key NewKey() => new SceneObject("Key").AddComponent<Key>();

    private void StartLevel()
    {
        LoadLevel();
        Click("BtnStart");
        Step();
    }

    /// <summary>
    /// The player's element is set first, because the notification carries no value of its own.
    /// </summary>
    private void GiveElement(TypeOfElement element)
    {
        VM.GetPlayer()!.ImElement = element;
        VM.SetNewElement();
    }

    [Fact]
    public void A_fresh_game_reads_no_money_and_level_one()
    {
        StartLevel();
        Assert.Equal("0", Bar._ruby_t!.Value);
        Assert.Equal("1 LVL", Bar._level_t!.Value);
        Assert.True(Bar.ruby_i!.SceneObject.ActiveInHierarchy);
        Assert.False(Bar.element_i!.SceneObject.ActiveInHierarchy);
        Assert.False(Bar.key_i!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_caption_shows_the_saved_level_and_money_changes_show_at_once()
    {
        World.Preferences.SetInt("Level", 3);
        World.Preferences.SetInt("Money", 12);
        StartLevel();
        Assert.Equal("3 LVL", Bar._level_t!.Value);
        Assert.Equal("12", Bar._ruby_t!.Value);
        VM.AddMoney(10);
        // No frame is stepped since the money was added, so the text has to change within that
        // call.
        Assert.Equal("22", Bar._ruby_t.Value);
    }

    [Fact]
    public void The_key_icon_shows_with_the_first_key_and_closes_only_at_none()
    {
        StartLevel();
        var icon = Bar.key_i!.SceneObject;
        var animator = icon.GetComponent<Animator>()!;
        Key first = NewKey(), second = NewKey();
        VM.AddKey(first);
        Assert.True(icon.ActiveInHierarchy);
        VM.AddKey(second);
        // One key is still held after this, so the icon must stay and no close may fire.
        VM.RemoveKey(first);
        Assert.True(icon.ActiveInHierarchy);
        Assert.Equal(0, animator.CountFired("Close"));
        VM.RemoveKey(second);
        Assert.Equal(1, animator.CountFired("Close"));
    }

    [Fact]
    public void The_element_icon_appears_refreshes_and_closes()
    {
        StartLevel();
        var icon = Bar.element_i!;
        var animator = icon.SceneObject.GetComponent<Animator>()!;

        GiveElement(TypeOfElement.Water);
        Assert.True(icon.SceneObject.ActiveInHierarchy);
        Assert.Same(Bar.elementSprites[1], icon.Sprite);
        // Showing a hidden icon is not a refresh. The two gifts that follow meet a visible icon
        // and account for the count of 2.
        Assert.Equal(0, animator.CountFired("Refresh"));

        // The same element again still refreshes: the sprite is set anew.
        GiveElement(TypeOfElement.Water);
        GiveElement(TypeOfElement.Earth);
        Assert.Same(Bar.elementSprites[3], icon.Sprite);
        Assert.Equal(2, animator.CountFired("Refresh"));

        GiveElement(TypeOfElement.Empty);
        Assert.Equal(1, animator.CountFired("Close"));
    }

    [Fact]
    public void Closing_animations_hide_the_icons_and_the_next_pickup_shows_the_element_at_full_size()
    {
        StartLevel();
        var key = NewKey();
        VM.AddKey(key);
        GiveElement(TypeOfElement.Fire);
        // Lets the icons finish appearing, so that the closing starts from their settled state.
        Run(0.5);
        VM.RemoveKey(key);
        GiveElement(TypeOfElement.Empty);
        Run(0.5);
        Assert.False(Bar.key_i!.SceneObject.ActiveSelf);
        Assert.False(Bar.element_i!.SceneObject.ActiveSelf);

        GiveElement(TypeOfElement.Wind);
        Assert.True(Bar.element_i.SceneObject.ActiveSelf);
        Run(0.5);
        Assert.True(Bar.element_i.SceneObject.ActiveSelf);
        // The closing animation must not leave its mark on the scale, or the next element would
        // show at the wrong size.
        Assert.Equal(1f, Bar.element_i.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_close_heard_while_the_icon_is_hidden_does_not_hide_the_next_element()
    {
        StartLevel();
        // Neither icon is showing, so there is nothing to close. A trigger kept waiting from here
        // would play on the next pickup and hide the new icon.
        GiveElement(TypeOfElement.Empty);
        VM.RemoveKey(NewKey());
        Run(0.5);
        GiveElement(TypeOfElement.Earth);
        VM.AddKey(NewKey());
        Run(0.5);
        Assert.True(Bar.element_i!.SceneObject.ActiveSelf);
        Assert.True(Bar.key_i!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The order of the sprites is fire, water, wind, earth. The name check catches a wrong picture
    /// placed at the right index.
    /// </summary>
    [Theory]
    [InlineData(TypeOfElement.Fire, 0)]
    [InlineData(TypeOfElement.Water, 1)]
    [InlineData(TypeOfElement.Wind, 2)]
    [InlineData(TypeOfElement.Earth, 3)]
    public void Each_element_shows_its_own_sprite(TypeOfElement element, int index)
    {
        StartLevel();
        GiveElement(element);
        Assert.Same(Bar.elementSprites[index], Bar.element_i!.Sprite);
        Assert.Equal("element." + element.ToString().ToLowerInvariant(), Bar.element_i.Sprite!.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stopping_hides_the_element_and_key_but_keeps_the_bar(bool win)
    {
        StartLevel();
        GiveElement(TypeOfElement.Fire);
        VM.AddKey(NewKey());
        if (win)
        {
            VM.PlayerWin();
        }
        else
        {
            VM.PlayerDie();
        }

        // Both icons must go at the stop whichever way the level ends, while the bar and its level
        // caption stay for the result.
        Assert.False(Bar.element_i!.SceneObject.ActiveInHierarchy);
        Assert.False(Bar.key_i!.SceneObject.ActiveInHierarchy);
        Assert.True(IsOpen(Bar));
        Assert.True(Bar._level_t!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_closed_bar_hears_nothing_and_reopened_shows_the_money_but_keeps_its_icons()
    {
        StartLevel();
        GiveElement(TypeOfElement.Fire);
        var handlers = VM.HandlerCount;
        Bar.Close();
        // The open bar accounts for one handler, which closing removes and reopening puts back
        // without doubling it.
        Assert.Equal(handlers - 1, VM.HandlerCount);

        VM.AddMoney(5);
        GiveElement(TypeOfElement.Wind);
        Assert.Equal("0", Bar._ruby_t!.Value);

        Bar.Open();
        // Reopening reads the money afresh, but the element is not read again: the sprite is still
        // fire although wind was given meanwhile.
        Assert.Equal("5", Bar._ruby_t.Value);
        Assert.Equal(handlers, VM.HandlerCount);
        Assert.Same(Bar.elementSprites[0], Bar.element_i!.Sprite);
    }

    [Fact]
    public void A_bar_enabled_before_the_view_model_exists_binds_on_the_frame_it_appears()
    {
        // Only the canvas: no view-model in the scene yet.
        var canvas = World.Add(Content.Templates.UiTemplates.Canvas());
        var bar = Content.Templates.UiTemplates.PanelOf<PanelProgress>(canvas, "Progress");
        // A marker that the bar would not write itself, so any binding shows as a change of text.
        bar._level_t!.Value = "-";
        Run(0.5);
        Assert.Equal("-", bar._level_t.Value);
        Assert.True(IsOpen(bar), "unregistered panels stay open");

        var spawn = World.Add(Content.Templates.CoreTemplates.SpawnPoint(default));
        World.Add(Content.Templates.CoreTemplates.ViewModel(Content.Templates.PlayerTemplates.All(), null, null, spawn.Transform));
        // Adding the view-model does not bind the bar by itself; the next frame does.
        Assert.Equal("-", bar._level_t.Value);
        Step();
        Assert.Equal("1 LVL", bar._level_t.Value);
        Assert.Equal("0", bar._ruby_t!.Value);
    }
}
