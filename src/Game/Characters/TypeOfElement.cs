namespace ElementHeist.Game.Characters;

/// <summary>The element of a character or pickup.</summary>
public enum TypeOfElement
{
    /// <summary>No element.</summary>
    Empty = 0,

    /// <summary>Fire (one group with Wind).</summary>
    Fire = 1,

    /// <summary>Water (one group with Earth).</summary>
    Water = 2,

    /// <summary>Wind (one group with Fire).</summary>
    Wind = 3,

    /// <summary>Earth (one group with Water).</summary>
    Earth = 4,
}

/// <summary>How a trap kills a character.</summary>
public enum TypeOfTrap
{
    /// <summary>Fire walls, arrow traps and wall traps.</summary>
    Wall = 0,

    /// <summary>Holes in the floor.</summary>
    Hole = 1,
}

/// <summary>Something that moves a character; each implementation steps itself from its own tick.</summary>
public interface IMovable
{
    /// <summary>One movement step.</summary>
    void Move();

    /// <summary>Disabling the mover stops the character.</summary>
    bool Enabled { get; set; }
}
