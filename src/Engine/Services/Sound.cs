namespace ElementHeist.Engine.Services;

/// <summary>
/// Plays short named sound effects. The game asks for a cue by name (see <see cref="SoundCues"/>); the desktop host
/// synthesizes and plays it, and headless runs and tests use <see cref="SilentSoundPlayer"/>.
/// </summary>
public interface ISoundPlayer
{
    /// <summary>Plays a cue once at a volume from 0 to 1; an unknown cue is ignored.</summary>
    void Play(string cue, float volume = 1f);
}

/// <summary>The names of the sound cues the host knows.</summary>
public static class SoundCues
{
    /// <summary>The player takes an element.</summary>
    public const string Element = "element";

    /// <summary>A character attacks.</summary>
    public const string Attack = "attack";

    /// <summary>A hit lands.</summary>
    public const string Hit = "hit";

    /// <summary>An enemy dies.</summary>
    public const string Death = "death";

    /// <summary>The player character dies.</summary>
    public const string Lose = "lose";

    /// <summary>A key is picked up.</summary>
    public const string Key = "key";

    /// <summary>A door opens.</summary>
    public const string Door = "door";

    /// <summary>The level is won.</summary>
    public const string Chest = "chest";

    /// <summary>A ruby reaches the progress bar.</summary>
    public const string Ruby = "ruby";

    /// <summary>An enemy notices the player.</summary>
    public const string Alert = "alert";

    /// <summary>An interface button is pressed.</summary>
    public const string Button = "button";

    /// <summary>Every cue, in a fixed order.</summary>
    public static IReadOnlyList<string> All { get; } = [Element, Attack, Hit, Death, Lose, Key, Door, Chest, Ruby, Alert, Button];
}

/// <summary>Plays nothing; remembers what it was asked to play, for tests.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    // Room for every cue kept, made once, so a cue never allocates during a run (the benchmarks count that).
    private const int Kept = 4096;
    private readonly List<string> _played = new(Kept);

    /// <summary>The cues asked for so far, in order.</summary>
    public IReadOnlyList<string> Played => _played;

    /// <inheritdoc/>
    public void Play(string cue, float volume = 1f)
    {
        if (_played.Count < Kept)
        {
            _played.Add(cue);
        }
    }
}
