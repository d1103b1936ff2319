namespace ElementHeist.Game.Level;

/// <summary>A board trap: armed or not, and switched by its buttons. Patrolling enemies read only the armed state.</summary>
public interface ITrap
{
    /// <summary>True while the trap is armed and kills.</summary>
    bool IsActive { get; set; }

    /// <summary>Switches the trap (each kind its own way).</summary>
    void Use();
}
