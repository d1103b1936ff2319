/*
 * Plays sounds from two sources: events that fire as things happen, and a comparison of each
 * character with its own state one frame earlier. AfterFrame has to run once per world frame; it
 * also moves the PropertyChanged subscription when the world's Transfer is replaced, and drops the
 * remembered states and key count with it. OnChanged and OnStopped play straight from their
 * events, with the key count telling a gain from a loss. Dispose ends both subscriptions.
 */
using System.ComponentModel;
using ElementHeist.Content.Loading;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Characters;
using ElementHeist.Game.Core;
using World = ElementHeist.Engine.World;

namespace ElementHeist.Desktop.Audio;

/// <summary>
/// Turns what happens in the game into sound cues, by listening: the view-model's notifications (an element
/// taken, a key, a door, a ruby reaching the counter, an enemy killed by a hit), the level's stop event (the
/// chest's fanfare), and a light look at the characters after each frame (an attack starting, an enemy noticing
/// the player, a death). It reads the game and never changes it.
/// </summary>
internal sealed class GameCues : IDisposable
{
    private readonly ISoundPlayer _sound;
    private readonly List<HumanoidModel> _characters = [];
    /// <summary>
    /// Last frame's state by character, emptied only when the Transfer changes. A character without
    /// an entry is recorded silently, so one that first appears already dead or attacking makes no
    /// sound.
    /// </summary>
    private readonly Dictionary<HumanoidModel, State> _states = [];
    private readonly PropertyChangedEventHandler _onChanged;
    private readonly OnStop _onStopped;
    private Transfer? _subscribed;
    private int _keys;

    public GameCues(ISoundPlayer sound)
    {
        _sound = sound;
        _onChanged = OnChanged;
        _onStopped = OnStopped;
        GameManager.OnStopped += _onStopped;
    }

    /// <summary>Runs after each frame of the world.</summary>
    public void AfterFrame(World world)
    {
        var transfer = BuiltLevel.Of(world)?.Transfer;
        if (!ReferenceEquals(transfer, _subscribed))
        {
            if (_subscribed is not null)
            {
                _subscribed.PropertyChanged -= _onChanged;
            }

            _subscribed = transfer;
            _states.Clear();
            _keys = 0;
            if (transfer is not null)
            {
                transfer.PropertyChanged += _onChanged;
                // Starts from the keys already held, so a later "Key" notification sounds only for
                // a real gain.
                _keys = SafeKeys(transfer);
            }
        }

        _characters.Clear();
        world.FindComponents(_characters);
        foreach (var c in _characters)
        {
            var now = new State(c.IsDie, c.Target is not null, AnySkillActive(c));
            if (_states.TryGetValue(c, out var before))
            {
                // The chain gives each character at most one cue a frame, death before attack
                // before alert. An enemy that notices and attacks in the same frame plays only the
                // attack, and its alert is not held back for later, because the new state is
                // stored either way.
                if (now.Dead && !before.Dead)
                {
                    _sound.Play(c is PlayerController ? SoundCues.Lose : SoundCues.Death);
                }
                else if (now.Attacking && !before.Attacking)
                {
                    _sound.Play(SoundCues.Attack);
                }
                else if (c is EnemyController && now.HasTarget && !before.HasTarget && !now.Dead)
                {
                    _sound.Play(SoundCues.Alert);
                }
            }

            _states[c] = now;
        }
    }

    private static bool AnySkillActive(HumanoidModel c)
    {
        foreach (var e in c.elements)
        {
            if (e is not null && e.ActiveSelf)
            {
                return true;
            }
        }

        return false;
    }

    private static int SafeKeys(Transfer t)
    {
        try
        {
            return t.GetKeys().Count;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    private void OnChanged(object? sender, PropertyChangedEventArgs e)
    {
        switch (e.PropertyName)
        {
            case "Element":
                _sound.Play(SoundCues.Element);
                break;
            case "Key":
                // Only a rise sounds: going from 1 key to 0 is silent, but the lower count is
                // stored, so the next key counts as 0 to 1 and plays.
                var keys = sender is Transfer t ? SafeKeys(t) : _keys;
                if (keys > _keys)
                {
                    _sound.Play(SoundCues.Key);
                }

                _keys = keys;
                break;
            case "Door":
                _sound.Play(SoundCues.Door);
                break;
            case "Money":
                _sound.Play(SoundCues.Ruby);
                break;
            case "Skill":
                _sound.Play(SoundCues.Hit);
                break;
            default:
                break;
        }
    }

    private void OnStopped()
    {
        if (GameManager.IsWin)
        {
            _sound.Play(SoundCues.Chest);
        }
    }

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this object alive and playing.
        GameManager.OnStopped -= _onStopped;
        if (_subscribed is not null)
        {
            _subscribed.PropertyChanged -= _onChanged;
        }
    }

    private readonly record struct State(bool Dead, bool HasTarget, bool Attacking);
}
